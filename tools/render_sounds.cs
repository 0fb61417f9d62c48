#:project ../src/Parkway.Desktop/Parkway.Desktop.csproj
#:property AllowUnsafeBlocks=true
// Writes each of the game's sounds as a WAV file and a picture of its waveform (the -3 dBFS lines
// in pink), with its length and levels, to listen to and look at outside the game:
//   dotnet run tools/render_sounds.cs -- OUT_DIR
using Parkway.Desktop.Audio;
using Parkway.Engine.Audio;
using Raylib_cs;

var outDir = args.Length > 0 ? args[0] : "sounds";
Directory.CreateDirectory(outDir);
Raylib.SetTraceLogLevel(TraceLogLevel.None);
foreach (var made in SoundBank.MakeAll())
{
    var s = made.Samples;
    File.WriteAllBytes(Path.Combine(outDir, made.Name + ".wav"), Synth.ToWav(s));
    double rms = Math.Sqrt(s.Select(x => (double)x * x).Average());
    Console.WriteLine($"{made.Name,-16} {made.Seconds * 1000,5:0} ms  peak {Synth.GainToDb(Synth.Peak(s)):0.00} dBFS  rms {20 * Math.Log10(rms):0.0} dBFS  level {made.Level}");

    const int width = 900, height = 200;
    var image = Raylib.GenImageColor(width, height, Color.White);
    int y3 = (int)(height / 2f * (1f - Synth.DbToGain(Synth.PeakDb)));
    Raylib.ImageDrawLine(ref image, 0, height / 2, width, height / 2, Color.LightGray);
    Raylib.ImageDrawLine(ref image, 0, y3, width, y3, Color.Pink);
    Raylib.ImageDrawLine(ref image, 0, height - y3, width, height - y3, Color.Pink);
    for (int x = 0; x < width; x++)
    {
        int a = x * s.Length / width, b = Math.Max(a + 1, (x + 1) * s.Length / width);
        float lo = 1f, hi = -1f;
        for (int i = a; i < b && i < s.Length; i++) { lo = Math.Min(lo, s[i]); hi = Math.Max(hi, s[i]); }
        Raylib.ImageDrawLine(ref image, x, (int)(height / 2f * (1f - hi)), x, (int)(height / 2f * (1f - lo)), Color.DarkBlue);
    }
    Raylib.ExportImage(image, Path.Combine(outDir, made.Name + ".png"));
    Raylib.UnloadImage(image);
}
