using System.Globalization;
using DriftGarage.Platform.Storage;

// Usage: PrefsWriterProbe FILE (int|string|float KEY VALUE)...
// Writes every value, prints "written" and then sleeps with the store still open, so the test can
// kill it mid-session. The sleep is bounded so an orphaned probe does not linger.
if (args.Length < 1 || (args.Length - 1) % 3 != 0)
{
    Console.Error.WriteLine("usage: PrefsWriterProbe FILE (int|string|float KEY VALUE)...");
    return 2;
}

var store = PrefsStore.Open(args[0]);
for (var i = 1; i < args.Length; i += 3)
{
    var key = args[i + 1];
    var value = args[i + 2];
    switch (args[i])
    {
        case "int":
            store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
            break;
        case "float":
            store.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture));
            break;
        case "string":
            store.SetString(key, value);
            break;
        default:
            Console.Error.WriteLine($"unknown kind {args[i]}");
            return 2;
    }
}

Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(TimeSpan.FromMinutes(2));
GC.KeepAlive(store);
return 0;
