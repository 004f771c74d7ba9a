using System.Text;
using Brickvolley.Engine;

// Usage: Brickvolley.StoreChild <folder> <writes> [batch]
// Opens the profile, reports the counter it found ("start N"), then raises "counter" and mirrors it in "last"
// one write at a time until told to stop or killed. With "batch", each step writes "counter", "last" and the
// thirteen keys "k0".."k12" to the same value as one batch, the way a cloud load replaces a whole profile.
if (args.Length is < 2 or > 3 || !int.TryParse(args[1], out var writes) || (args.Length == 3 && args[2] != "batch"))
{
    Console.Error.WriteLine("usage: Brickvolley.StoreChild <folder> <writes> [batch]");
    return 64;
}
var batch = args.Length == 3;
if (!FileStore.TryOpen(args[0], out var store, out var error))
{
    Console.WriteLine($"locked {error}");
    return 2;
}
using (store)
{
    if (!store.HasKey("star"))
    {
        // A profile of realistic size, so a kill often lands inside a write.
        var star = new StringBuilder();
        for (var i = 0; i < 1500; i++) star.Append(i % 4).Append(',');
        store.SetString("star", star.ToString());
    }
    var start = store.GetInt("counter");
    Console.WriteLine($"start {start}");
    for (var i = 1; i <= writes; i++)
    {
        using var scope = batch ? store.Batch() : null;
        store.SetInt("counter", start + i);
        store.SetString("last", (start + i).ToString());
        if (batch)
            for (var k = 0; k < 13; k++) store.SetInt("k" + k, start + i);
    }
    Console.WriteLine("done");
}
return 0;
