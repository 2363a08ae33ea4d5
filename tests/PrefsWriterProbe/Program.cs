using System.Globalization;
using DriftGarage.Platform.Storage;

// Usage: PrefsWriterProbe FILE (int|string|float KEY VALUE | begin | commit | pause)...
//        PrefsWriterProbe FILE churn SIZE
// The first form writes every value ("begin" ... "commit" as one group; "pause" prints "paused"
// and waits, so the test can kill it between two writes), prints "written" and then sleeps with
// the store still open, so the test can kill it mid-session. The churn form commits, again and
// again, a value of SIZE characters together with a counter and prints "ack N" after each commit
// returned. Sleeps are bounded so an orphaned probe does not linger.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PrefsWriterProbe FILE (int|string|float KEY VALUE | begin | commit | pause)... | FILE churn SIZE");
    return 2;
}

var store = PrefsStore.Open(args[0]);
if (args.Length == 3 && args[1] == "churn")
{
    var size = int.Parse(args[2], CultureInfo.InvariantCulture);
    var deadline = DateTime.UtcNow.AddMinutes(2);
    for (var n = store.GetInt("counter") + 1; DateTime.UtcNow < deadline; n++)
    {
        using (var group = store.BeginTransaction())
        {
            store.SetString("big", Churn.Value(n, size));
            store.SetInt("counter", n);
            group.Commit();
        }

        Console.Out.WriteLine($"ack {n}");
        Console.Out.Flush();
    }

    return 0;
}

PrefsTransaction? open = null;
for (var i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "begin":
            open = store.BeginTransaction();
            continue;
        case "commit":
            open?.Commit();
            open = null;
            continue;
        case "pause":
            Console.Out.WriteLine("paused");
            Console.Out.Flush();
            Thread.Sleep(TimeSpan.FromMinutes(2));
            continue;
    }

    if (i + 2 >= args.Length)
    {
        Console.Error.WriteLine($"{args[i]} needs a key and a value");
        return 2;
    }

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

    i += 2;
}

Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(TimeSpan.FromMinutes(2));
GC.KeepAlive(store);
return 0;

/// <summary>The churned value for counter N: the counter, then SIZE letters that change with it.</summary>
internal static class Churn
{
    public static string Value(int n, int size) =>
        string.Create(CultureInfo.InvariantCulture, $"{n}:") + new string((char)('a' + (n % 26)), size);
}
