// Makes the sample game's sounds: the button click, the hero's hit and the looped ambient track of the world scene.
// Run from the repository root: dotnet run tools/SampleSounds/SampleSounds.cs -- content/Audio
// Every sample is computed here (fixed seeds), so the files come out the same on every run.

string folder = args.Length > 0 ? args[0] : "content/Audio";
Directory.CreateDirectory(folder);
Write(Path.Combine(folder, "click.wav"), 22050, Click(22050));
Write(Path.Combine(folder, "hit.wav"), 22050, Hit(22050, 5512));
Write(Path.Combine(folder, "ambient.wav"), 11025, Ambient(11025, 12));
Console.WriteLine($"written to {folder}: click.wav, hit.wav, ambient.wav");

// A short wooden tick: two damped partials and a breath of noise, 60 ms.
static float[] Click(int rate)
{
    var random = new Random(7);
    int n = rate * 60 / 1000;
    var s = new float[n];
    for (int i = 0; i < n; i++)
    {
        double t = (double)i / rate;
        double body = (Math.Sin(2 * Math.PI * 1850 * t) * 0.6) + (Math.Sin(2 * Math.PI * 3100 * t) * 0.25);
        double noise = ((random.NextDouble() * 2) - 1) * Math.Exp(-t * 400) * 0.3;
        s[i] = (float)(((body * Math.Exp(-t * 90)) + noise) * 0.7);
    }

    return s;
}

// A blunt strike: a falling low thump under a burst of noise, <paramref name="frames"/> samples long.
static float[] Hit(int rate, int frames)
{
    var random = new Random(3);
    var s = new float[frames];
    double phase = 0, noise = 0;
    for (int i = 0; i < frames; i++)
    {
        double t = (double)i / rate;
        phase += 2 * Math.PI * (55 + (140 * Math.Exp(-t * 30))) / rate;
        noise += (((random.NextDouble() * 2) - 1) - noise) * 0.35;
        double thump = Math.Sin(phase) * Math.Exp(-t * 14);
        double crack = noise * Math.Exp(-t * 45) * 0.8;
        double end = Math.Min(1.0, (frames - i) / (rate * 0.01));
        s[i] = (float)((thump + crack) * 0.55 * end);
    }

    return s;
}

// A calm pad under a soft wind. The pad's partials and its swell repeat exactly over the track; the wind's end is
// faded into its start, so the track loops without a seam.
static float[] Ambient(int rate, int seconds)
{
    int n = rate * seconds;
    int fade = rate;
    var random = new Random(11);
    var wind = new float[n + fade];
    double low = 0, lower = 0;
    for (int i = 0; i < wind.Length; i++)
    {
        double t = (double)i / rate;
        double gust = 0.55 + (0.45 * Math.Sin((2 * Math.PI * t / 6) + 1.3));
        low += (((random.NextDouble() * 2) - 1) - low) * 0.05;
        lower += (low - lower) * 0.08;
        wind[i] = (float)(lower * gust * 1.6);
    }

    for (int i = 0; i < fade; i++)
    {
        float w = (float)i / fade;
        wind[i] = (wind[i] * w) + (wind[n + i] * (1 - w));
    }

    // Frequencies are whole multiples of 1/seconds Hz, so each partial ends where it began.
    (double Hz, double Level)[] pad = [(110, 0.16), (165, 0.11), (220, 0.08), (277.5, 0.05), (330, 0.04)];
    var s = new float[n];
    for (int i = 0; i < n; i++)
    {
        double t = (double)i / rate;
        double swell = 0.7 + (0.3 * Math.Sin(2 * Math.PI * t * 2 / seconds));
        double sum = 0;
        foreach ((double hz, double level) in pad)
        {
            sum += Math.Sin(2 * Math.PI * hz * t) * level;
        }

        s[i] = (float)((sum * swell) + wind[i]);
    }

    return s;
}

// Mono 16-bit PCM WAV.
static void Write(string path, int rate, float[] samples)
{
    using var w = new BinaryWriter(File.Create(path));
    w.Write("RIFF"u8);
    w.Write(36 + (samples.Length * 2));
    w.Write("WAVEfmt "u8);
    w.Write(16);
    w.Write((short)1);
    w.Write((short)1);
    w.Write(rate);
    w.Write(rate * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(samples.Length * 2);
    foreach (float v in samples)
    {
        w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32000));
    }
}
