using System.Globalization;
using System.Runtime.InteropServices;

namespace Wallmate.Engine.Tests;

// Resident memory is the process's: a test beside it freeing or taking memory in the same heaps would blur
// the figure, so it runs alone.
[CollectionDefinition(nameof(NativeHeapTests), DisableParallelization = true)]
public sealed class NativeHeapTestsAlone;

[Collection(nameof(NativeHeapTests))]
public sealed class NativeHeapTests
{
    [Fact]
    public void Memory_freed_inside_the_c_allocators_heap_goes_back_to_the_system()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // 48 MiB in blocks small enough to come from the heap rather than mappings of their own, each
        // touched and followed by a small block that stays: once they are freed, the kept ones part them, so
        // they cannot join the heap's top and free alone gives none of them back.
        const int Block = 32 * 1024;
        const int Count = 48 * 32;
        var blocks = new nint[Count];
        var kept = new nint[Count];
        for (int i = 0; i < Count; i++)
        {
            // The C allocator's malloc on this system.
            blocks[i] = Marshal.AllocHGlobal(Block);
            for (int page = 0; page < Block; page += 4096)
            {
                Marshal.WriteByte(blocks[i], page, 1);
            }

            kept[i] = Marshal.AllocHGlobal(2048);
        }

        try
        {
            foreach (nint block in blocks)
            {
                Marshal.FreeHGlobal(block);
            }

            long held = ResidentKiB(blocks);
            Assert.True(NativeHeap.ReturnFreed());
            long after = ResidentKiB(blocks);

            // Most of the 48 MiB: the pages the allocator's own bookkeeping shares with a block stay.
            Assert.True(held - after >= 24 * 1024, $"resident {held} KiB before, {after} KiB after");
        }
        finally
        {
            foreach (nint block in kept)
            {
                Marshal.FreeHGlobal(block);
            }
        }
    }

    // The resident part of the mappings the blocks lay in.
    private static long ResidentKiB(nint[] blocks)
    {
        long total = 0;
        bool counting = false;
        foreach (string line in File.ReadLines("/proc/self/smaps"))
        {
            int dash = line.IndexOf('-', StringComparison.Ordinal);
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash > 0 && space > dash && ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                && ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
            {
                counting = blocks.Any(b => (ulong)b >= start && (ulong)b < end);
            }
            else if (counting && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                total += long.Parse(line["Rss:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return total;
    }
}
