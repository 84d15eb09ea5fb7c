using Galaksi.Game;
using Galaksi.Icon;

// galaksi-icon DIR: the icon as galaksi-N.png for every size the packages use, galaksi.ico and galaksi.icns.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Galaksi.Icon OUTPUT-FOLDER");
    return 2;
}
string dir = args[0];
Directory.CreateDirectory(dir);
var sizes = new[] { 16, 32, 48, 64, 128, 256, 512, 1024 };
var png = new Dictionary<int, byte[]>();
Parallel.ForEach(sizes, n =>
{
    var bytes = IconFiles.Png(OyunSimgesi.Ciz(n));
    lock (png) png[n] = bytes;
});
foreach (var (n, bytes) in png) File.WriteAllBytes(Path.Combine(dir, $"galaksi-{n}.png"), bytes);
// Windows wants the small sizes as bitmaps for old shells and 256 as PNG.
File.WriteAllBytes(Path.Combine(dir, "galaksi.ico"), IconFiles.Ico(new[] { 16, 24, 32, 48, 64, 256 }.Select(n => OyunSimgesi.Ciz(n)).ToList(), png[256]));
File.WriteAllBytes(Path.Combine(dir, "galaksi.icns"), IconFiles.Icns(png));
Console.WriteLine($"icon files written to {dir}");
return 0;
