/*
 * Runs two independent passes, sprites then sounds, each turning table rows into one file named
 * after the row; an exception in either ends the run, leaving the files already written.
 */
using MergeMarch.AssetGen;
using MergeMarch.Desktop.Imaging;

// Writes content/sprites/*.png and content/sounds/*.wav from the tables in Sprites.cs and Sounds.cs.
// usage: dotnet run --project tools/AssetGen [-- CONTENT_DIR]
string content = args.Length > 0 ? args[0] : MergeMarch.Game.GameStartup.FindContentFolder() ?? throw new DirectoryNotFoundException("run inside the repository or pass the content folder");
// CreateDirectory accepts a folder that already exists, so reruns work.
var spriteDir = Directory.CreateDirectory(Path.Combine(content, "sprites")).FullName;
var soundDir = Directory.CreateDirectory(Path.Combine(content, "sounds")).FullName;

foreach (var (name, w, h, paint) in Sprites.Table)
{
    var canvas = new Canvas(w, h);
    paint(canvas);
    Png.Write(Path.Combine(spriteDir, name + ".png"), canvas.ToImage());
    Console.WriteLine($"sprites/{name}.png {w}x{h}");
}
foreach (var (name, make) in Sounds.Table)
{
    // Kept for the printed length too: 352800 samples at 44100 Hz give 8 s.
    var samples = make();
    File.WriteAllBytes(Path.Combine(soundDir, name + ".wav"), Sounds.Wav(samples));
    Console.WriteLine($"sounds/{name}.wav {samples.Length / (float)Sounds.Rate:0.00} s");
}
return 0;
