/*
 * Checks the bake cache at two levels. The first tests write a small file with BakeCache.Write,
 * optionally damage its bytes, and expect Read to give back equal sections or null. The last one
 * starts the real game three times on one shared cache folder, through Run: once with no cache,
 * once with the cache it left, and once after both cache files were spoiled. The three pictures
 * must match pixel for pixel, so a cache may never change what is drawn.
 */
using System.Diagnostics;
using Brickvolley.Desktop.Render;

namespace Brickvolley.Desktop.Tests;

public class BakeCacheTests
{
    private const ulong Key = 0x1234_5678_9ABC_DEF0UL;

    /// <summary>
    /// Three shapes of section: a short one, an empty one, which must survive as a section of its
    /// own, and one of 70,000 bytes, long enough that the middle of the file falls inside it.
    /// </summary>
    private static readonly byte[][] Parts =
    {
        new byte[] { 1, 2, 3, 4, 5 },
        Array.Empty<byte>(),
        Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray(),
    };

    [Fact]
    public void WrittenSectionsReadBackWhole()
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-bake-");
        try
        {
            BakeCache.Write(dir.FullName, "t.bake", Key, Parts.Select(p => (ReadOnlyMemory<byte>)p).ToArray());
            var read = BakeCache.Read(dir.FullName, "t.bake", Key);
            Assert.NotNull(read);
            Assert.Equal(Parts.Length, read!.count);
            for (var i = 0; i < Parts.Length; i++) Assert.True(read[i].SequenceEqual(Parts[i]), $"section {i} came back different");
            // Write must leave no temporary file beside the finished one.
            Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp"));
            // Another key (another build or other looks) is simply stale.
            Assert.Null(BakeCache.Read(dir.FullName, "t.bake", Key + 1));
            // A missing file gives null like a stale one, not an exception.
            Assert.Null(BakeCache.Read(dir.FullName, "absent.bake", Key));
        }
        finally { dir.Delete(recursive: true); }
    }

    public enum Damage { FlippedBodyByte, FlippedHeaderLength, Truncated, Extended, Empty, Garbage, SectionLengthTooBig }

    [Theory]
    [InlineData(Damage.FlippedBodyByte)]
    [InlineData(Damage.FlippedHeaderLength)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Extended)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.SectionLengthTooBig)]
    public void ADamagedFileIsRefusedWithoutThrowing(Damage damage)
    {
        var dir = Directory.CreateTempSubdirectory("brickvolley-bake-");
        try
        {
            BakeCache.Write(dir.FullName, "t.bake", Key, Parts.Select(p => (ReadOnlyMemory<byte>)p).ToArray());
            var path = Path.Combine(dir.FullName, "t.bake");
            var data = File.ReadAllBytes(path);
            // Each case spoils a different property of the file: its content, its header, its
            // length or its inner structure. Read has to answer null to them all.
            switch (damage)
            {
                // The middle is roughly 35,000 bytes in, within the long section, so only the
                // content changes and the header stays intact.
                case Damage.FlippedBodyByte: data[data.Length / 2] ^= 0x10; break;
                case Damage.FlippedHeaderLength: data[16] ^= 1; break;
                case Damage.Truncated: data = data[..^100]; break;
                case Damage.Extended: data = data.Concat(new byte[7]).ToArray(); break;
                case Damage.Empty: data = Array.Empty<byte>(); break;
                // The fixed seed gives the same bytes on each run, and the file keeps its length.
                case Damage.Garbage: new Random(3).NextBytes(data); break;
                // The first section claims more than the file holds (the checksum is made to match).
                case Damage.SectionLengthTooBig:
                    // The body starts at offset 40, and the first section's length sits 4 bytes
                    // into it. The length must be patched before the next line hashes the body
                    // into offset 24; otherwise the checksum would refuse the file and the length
                    // check would go untested.
                    BitConverter.GetBytes(int.MaxValue).CopyTo(data, 40 + 4);
                    BitConverter.GetBytes(System.IO.Hashing.XxHash3.HashToUInt64(data.AsSpan(40))).CopyTo(data, 24);
                    break;
            }
            File.WriteAllBytes(path, data);
            Assert.Null(BakeCache.Read(dir.FullName, "t.bake", Key));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Runs the game for 20 frames and returns its picture, with stderr and stdout joined in the
    /// first item. The name keeps each run's picture and data folder apart, while the cache folder
    /// is the caller's to share. The same seed, screen and frame count make the pictures
    /// comparable.
    /// </summary>
    private static async Task<(string stderr, PngPicture shot)> Run(string dir, string cache, string name)
    {
        var png = Path.Combine(dir, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
        foreach (var a in new[] { GameRun.DesktopDll(), "--screen", "GAME", "--frames", "20", "--screenshot", png, "--data", Path.Combine(dir, "data-" + name), "--seed", "7", "--offline" })
            psi.ArgumentList.Add(a);
        // Both variables are set so that the cache lands in the test's folder on Linux and on
        // Windows, and an inherited override is removed.
        psi.Environment["XDG_CACHE_HOME"] = cache;
        psi.Environment["LOCALAPPDATA"] = cache;
        psi.Environment.Remove("BRICKVOLLEY_BAKE_CACHE");
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs, since a full pipe would block it before it
        // could exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        var said = await stderr + await stdout;
        Assert.True(p.ExitCode == 0, $"the {name} run exited with {p.ExitCode}: {said}");
        return (said, PngPicture.Read(png));
    }

    [Fact]
    public async Task CachedAndDamagedCachesDrawTheSamePictureAsAFreshBake()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("this test opens the game's window: run the tests under xvfb-run -a (see .ci/run)");
        var dir = Directory.CreateTempSubdirectory("brickvolley-bakerun-");
        try
        {
            var cache = Path.Combine(dir.FullName, "cache");
            var (_, fresh) = await Run(dir.FullName, cache, "fresh");
            var files = Directory.GetFiles(cache, "*.bake", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToArray();
            Assert.True(files.Length == 2, $"expected the look and font caches, found: {string.Join(", ", files)}");

            var (_, cached) = await Run(dir.FullName, cache, "cached");
            Assert.True(cached.pixels.AsSpan().SequenceEqual(fresh.pixels), "the picture from the cache differs from the freshly baked one");

            // The look cache well formed under the right key but holding nothing, and the font cache cut short.
            var looks = files.Single(f => f.EndsWith("looks.bake", StringComparison.Ordinal));
            // The key is read back from offset 8 of the game's own file, so the empty replacement
            // passes the key check and is only refused once its sections are compared with the
            // looks.
            var key = BitConverter.ToUInt64(File.ReadAllBytes(looks), 8);
            BakeCache.Write(Path.GetDirectoryName(looks)!, "looks.bake", key, Array.Empty<ReadOnlyMemory<byte>>());
            var nonsense = File.ReadAllBytes(looks);
            var font = files.Single(f => f.EndsWith("font.bake", StringComparison.Ordinal));
            File.WriteAllBytes(font, File.ReadAllBytes(font)[..^1000]);
            var (said, repaired) = await Run(dir.FullName, cache, "damaged");
            Assert.Contains("looks.bake does not fit the looks", said);
            Assert.Contains("font.bake not used (it is damaged)", said);
            Assert.True(repaired.pixels.AsSpan().SequenceEqual(fresh.pixels), "the picture after a damaged cache differs from the freshly baked one");
            // The bytes must have changed, which shows that the game replaced the useless cache
            // and did not merely ignore it.
            Assert.NotEqual(nonsense, File.ReadAllBytes(looks));
        }
        finally { dir.Delete(recursive: true); }
    }
}
