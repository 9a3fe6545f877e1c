// Writes the progress book and the preferences store in a loop until it is killed: one level recorded, one
// sticker collected and both files saved per round. Prints "ready" once the first round is on disk.
//   FamilyWriter <progress file> <preferences file>
using Engine;
using Lumivo.Family;

var store = new ProgressStore(args[0]);
var preferences = new FilePreferences(args[1]);
var book = store.Load();
var letters = new[] { "A", "B", "Č", "D" };
for (long round = 0; ; round++)
{
    book.Collect("s" + book.Own.levels.ToString(System.Globalization.CultureInfo.InvariantCulture));
    book.Record("cs", letters[round % letters.Length], round % 3 == 0 ? new[] { "B" } : Array.Empty<string>(), 1200 + round, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 1);
    store.Save(book);
    preferences.SetInt("family.volume.music", (int)(round % 101));
    preferences.SetString("family.language", round % 2 == 0 ? "cs" : "en");
    preferences.Save();
    if (round == 0)
        Console.WriteLine("ready");
}
