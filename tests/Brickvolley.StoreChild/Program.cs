using System.Text;
using Brickvolley.Engine;

// Usage: Brickvolley.StoreChild <folder> <writes>
// Opens the profile, reports the counter it found ("start N"), then raises "counter" and mirrors it in "last"
// one write at a time until told to stop or killed.
if (args.Length != 2 || !int.TryParse(args[1], out var writes))
{
    Console.Error.WriteLine("usage: Brickvolley.StoreChild <folder> <writes>");
    return 64;
}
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
        store.SetInt("counter", start + i);
        store.SetString("last", (start + i).ToString());
    }
    Console.WriteLine("done");
}
return 0;
