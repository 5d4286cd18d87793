/*
 * Compares the Maths functions with the runtime's Math over 2000 random inputs. The fixed seed
 * makes a failure repeat with the same values.
 */
namespace Wallmate.Tools.AssetForge.Tests;

public class MathsTests
{
    [Fact]
    public void Portable_functions_agree_with_the_runtime()
    {
        var random = new SeededRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            double angle = random.Range(-1e5, 1e5);
            double small = random.Range(-40, 5);
            double positive = random.Range(1e-6, 1e4);
            double power = random.Range(-3, 3);

            Assert.Equal(Math.Sin(angle), Maths.Sin(angle), 1e-10);
            Assert.Equal(Math.Cos(angle), Maths.Cos(angle), 1e-10);
            // The tolerance scales with the result: Exp(-40) is about 4e-18, so a fixed tolerance
            // such as 1e-10 would accept zero there.
            Assert.Equal(Math.Exp(small), Maths.Exp(small), Math.Exp(small) * 1e-14);
            Assert.Equal(Math.Log(positive), Maths.Log(positive), 1e-13);
            Assert.Equal(Math.Pow(positive, power), Maths.Pow(positive, power), Math.Pow(positive, power) * 1e-12);
        }
    }
}
