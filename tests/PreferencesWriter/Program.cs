using System.Globalization;
using Wallmate.Engine.Storage;

// Stores a large value under one key over and over, through the engine's own preferences, until it is killed.
// Usage: Wallmate.PreferencesWriter PREFERENCES_FILE
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Wallmate.PreferencesWriter PREFERENCES_FILE");
    return 2;
}

var preferences = new Preferences(args[0]);
string filler = new('x', 256 * 1024);
for (long n = 0; ; n++)
{
    preferences.SetString("DataPath", filler + n.ToString(CultureInfo.InvariantCulture));
    if (n == 0)
    {
        Console.WriteLine("writing");
        Console.Out.Flush();
    }
}
