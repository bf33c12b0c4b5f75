using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

// Writes an ever-growing counter (and a long text, so each write takes a moment) into the settings
// store of the folder given, until it is killed. Prints "ready" once the first write is done.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsWriter DATA_DIR");
    return 2;
}
var store = new SettingsStore(args[0], new Log());
var counter = store.GetInt("counter", 0);
var filler = new string('x', 20000);
store.SetInt("counter", ++counter);
Console.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    store.SetString("filler", filler + counter);
    store.SetInt("counter", ++counter);
}
