using Wallmate.Engine.Imaging;
using Wallmate.Integration.Tests.Support;

namespace Wallmate.Integration.Tests;

/// <summary>
/// Each scene as the packaged program shows it in a real window (the native build makes by reflection only
/// what its compiler saw, so a scene can come up empty there while the source build draws it), and the
/// charging scene held against the source build's picture.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SceneCapturePackageTests(XDisplay display) : SceneCaptureTests(display)
{
    private protected override AppProgram App => AppProgram.Packaged;

    // The package's run logs no error the source build's run of the scene does not (a hook that failed on a
    // constructor the native build lacks, say).
    private protected override void AssertRan(AppRun run, string scene) =>
        Assert.Equal(Errors(Shoot(AppProgram.Source, scene).Run), Errors(run));

    [SkippableFact]
    public void The_packaged_charging_scene_draws_the_battery_and_its_caption_as_the_source_build_does()
    {
        (Image source, AppRun sourceRun) = Shoot(AppProgram.Source, "powercharge");
        (Image packaged, AppRun packagedRun) = Shoot(AppProgram.Packaged, "powercharge");

        // The battery sways and its charge runs, so the two pictures are compared by how much of each part
        // shows in its region, not pixel by pixel.
        (string What, Color32 Colour, float X0, float Y0, float X1, float Y1)[] parts =
        [
            ("the battery's body", FigureBody, 0.2f, 0.25f, 0.8f, 0.65f),
            ("the caption", Caption, 0.2f, 0.08f, 0.8f, 0.17f),
        ];
        foreach ((string what, Color32 colour, float x0, float y0, float x1, float y1) in parts)
        {
            int inSource = Count(source, colour, x0, y0, x1, y1);
            int inPackage = Count(packaged, colour, x0, y0, x1, y1);
            Assert.True(inSource > 200, $"{what}: only {inSource} pixels in the source build's picture");
            Assert.True(
                inPackage > inSource * 0.6 && inPackage < inSource / 0.6,
                $"{what}: {inPackage} pixels in the package's picture against {inSource} in the source build's");
        }

        AssertLoadHeard(sourceRun, "powercharge");
        AssertLoadHeard(packagedRun, "powercharge");
        Assert.Equal(Errors(sourceRun), Errors(packagedRun));
    }

    // The run's error lines without their times.
    private static List<string> Errors(AppRun run) =>
        [.. run.Stdout.Split('\n').Where(l => l.Contains("[ERROR]", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("[ERROR]", StringComparison.Ordinal))..])];
}
