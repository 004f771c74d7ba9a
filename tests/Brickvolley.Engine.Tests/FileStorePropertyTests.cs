/*
 * Feeds generated input to FileStore through CsCheck in two ways: odd bytes as the profile file,
 * and random runs of changes compared with a MemoryStore. Small generators build up to larger
 * ones, from scalars to sections to whole files, and from keys to steps. The static fields
 * initialise in the order they are written, so a generator must stay below those it uses. Both
 * tests reuse one StoreFolder, clearing it at the start of each case, and therefore sample on a
 * single thread.
 */
using System.Text;
using Brickvolley.Engine;
using CsCheck;

namespace Brickvolley.Engine.Tests;

public class FileStorePropertyTests
{
    private const string Seed = "2oQ4ThGgrY31";

    /// <summary>
    /// A valid sealed profile that serves as the base for the cut and altered files below.
    /// </summary>
    private static readonly string GoodFile = FileStore.Seal(
        "{\"version\":1,\"ints\":{\"coin\":120,\"undo\":3,\"firstUndo\":1},\"strings\":{\"star\":\"3,2,0,1,\"}}");

    /// <summary>
    /// JSON text for a value of mostly the wrong kind or range, including longs beyond int.
    /// Infinity and NaN have no JSON form, so 1e999 stands in for them, and the last constant is an
    /// escaped lone surrogate.
    /// </summary>
    private static readonly Gen<string> JsonScalar = Gen.OneOf(
        Gen.Int.Select(i => i.ToString()),
        Gen.Long.Select(l => l.ToString()),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R") : "1e999"),
        Gen.String[Gen.Char["ab,\"\\ é日\u0001"], 0, 6].Select(s => System.Text.Json.JsonSerializer.Serialize(s)),
        Gen.Const("true"), Gen.Const("null"), Gen.Const("[1,\"x\"]"), Gen.Const("{\"a\":{\"b\":[]}}"), Gen.Const("\"\\ud800\""));

    /// <summary>
    /// The short alphabet makes equal names likely, so DistinctBy keeps the first of each and the
    /// object has no duplicate members.
    /// </summary>
    private static readonly Gen<string> JsonSection =
        Gen.Select(Gen.String[Gen.Char["abc\"é"], 0, 4], JsonScalar)
            .Array[0, 5]
            .Select(members => "{" + string.Join(",", members
                .DistinctBy(m => m.Item1)
                .Select(m => System.Text.Json.JsonSerializer.Serialize(m.Item1) + ":" + m.Item2)) + "}");

    /// <summary>Any text at all, a valid profile cut or bitten into, or a well-sealed document of odd values.</summary>
    private static readonly Gen<byte[]> ProfileBytes = Gen.OneOf(
        Gen.String.Select(s => Encoding.UTF8.GetBytes(s)),
        Gen.Byte.Array[0, 64],
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, GoodFile.Length - 1], Gen.Byte, (kind, at, b) =>
        {
            var bytes = Encoding.UTF8.GetBytes(GoodFile).ToList();
            // The position is drawn from the string's length, and UTF-8 never has fewer bytes than
            // the string has chars, so it is always a valid index. Cutting at 0 leaves an empty
            // file.
            switch (kind)
            {
                case 0: bytes.RemoveRange(at, bytes.Count - at); break;
                case 1: bytes[at] = b; break;
                case 2: bytes.Insert(at, b); break;
                default: bytes.RemoveAt(at); break;
            }
            return bytes.ToArray();
        }),
        Gen.Select(JsonScalar, JsonSection, JsonSection, Gen.Bool, (version, ints, strings, extra) =>
            SealIfPossible($"{{\"version\":{version},\"ints\":{ints},\"strings\":{strings}{(extra ? ",\"more\":" + ints : "")}}}")),
        Gen.Select(JsonScalar, s => SealIfPossible("{\"version\":1,\"ints\":" + s + "}")));

    // A lone surrogate escape has no canonical form, so such a document can only appear unsealed.
    private static byte[] SealIfPossible(string payload)
    {
        try { return Encoding.UTF8.GetBytes(FileStore.Seal(payload)); }
        catch (InvalidOperationException) { return Encoding.UTF8.GetBytes(payload); }
    }

    [Fact]
    public void AnyProfileFileOpensAndIsNeverLost()
    {
        using var dir = new StoreFolder();
        ProfileBytes.Sample(bytes =>
        {
            dir.Clear();
            File.WriteAllBytes(dir.Profile, bytes);

            Assert.True(FileStore.TryOpen(dir.path, out var store, out var error), $"open failed: {error}");
            using (store)
            {
                store.GetInt("coin");
                store.GetString("star");
                // The exact bytes must still exist under some name in the folder. This is checked
                // before SetInt, whose save replaces the profile.
                Assert.Contains(Directory.GetFiles(dir.path), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
                store.SetInt("probe", 77);
            }
            // Forgetting the first open's messages lets the last assertion judge the second open
            // alone: after one save the profile must load without errors.
            dir.logs.Clear();
            using var again = dir.Open();
            Assert.Equal(77, again.GetInt("probe"));
            Assert.DoesNotContain(dir.logs, l => l.level == LogLevel.Error);
        }, seed: Seed, iter: 300, threads: 1);
    }

    private enum Op { SetInt, SetString, Delete, DeleteAll }

    /// <summary>
    /// The three fixed names make steps hit the same key often, which is what exercises
    /// overwriting, deleting present keys and changing a key's type.
    /// </summary>
    private static readonly Gen<string> Key = Gen.OneOf(
        Gen.Const("coin"), Gen.Const("star"), Gen.Const("undo"),
        Gen.String[Gen.Char["ab\"\\\n é日<&"], 0, 8],
        Gen.String[0, 6]);

    /// <summary>
    /// The weights add up to 25, so DeleteAll comes about once in 25 steps and seldom wipes out
    /// what a run has built. Each step carries both a number and a text, whichever its operation
    /// uses.
    /// </summary>
    private static readonly Gen<(Op, string, int, string)> Step = Gen.Select(
        Gen.Frequency((10, Gen.Const(Op.SetInt)), (10, Gen.Const(Op.SetString)), (4, Gen.Const(Op.Delete)), (1, Gen.Const(Op.DeleteAll))),
        Key, Gen.Int, Gen.OneOf(Gen.String, Gen.Const("3,2,0,"), Gen.Const("🎯 日本"), Gen.Const("")));

    [Fact]
    public void GeneratedChangesReadBackTheSameAfterReopening()
    {
        using var dir = new StoreFolder();
        Step.Array[0, 20].Sample(steps =>
        {
            dir.Clear();
            var model = new MemoryStore();
            using (var store = dir.Open())
            {
                foreach (var (op, key, number, text) in steps)
                {
                    // The store turns lone surrogates into U+FFFD, as its file format must.
                    var k = FileStore.Scrub(key);
                    switch (op)
                    {
                        case Op.SetInt: store.SetInt(key, number); model.SetInt(k, number); break;
                        case Op.SetString: store.SetString(key, text); model.SetString(k, FileStore.Scrub(text)); break;
                        case Op.Delete: store.DeleteKey(key); model.DeleteKey(k); break;
                        default: store.DeleteAll(); model.DeleteAll(); break;
                    }
                }
                // The store must list its keys in ordinal order by itself, so only the model is
                // sorted.
                Assert.Equal(model.Ints.OrderBy(p => p.Key, StringComparer.Ordinal), store.Ints);
                Assert.Equal(model.Strings.OrderBy(p => p.Key, StringComparer.Ordinal), store.Strings);
            }
            using var again = dir.Open();
            Assert.Equal(model.Ints.OrderBy(p => p.Key, StringComparer.Ordinal), again.Ints);
            Assert.Equal(model.Strings.OrderBy(p => p.Key, StringComparer.Ordinal), again.Strings);
            Assert.Empty(dir.logs);
        }, seed: Seed, iter: 150, threads: 1);
    }
}
