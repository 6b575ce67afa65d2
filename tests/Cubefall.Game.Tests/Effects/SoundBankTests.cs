/*
 * Checks the game's set of sounds, both as loaded from files and as made by the synthesiser.
 * SoundBank.Load replaces any file that is missing or unreadable with a synthesised clip and logs
 * a warning. The tests therefore look at the log as well as the clips. The last test judges the
 * synthesised clips by their samples alone.
 */
using Cubefall.Engine.Audio;
using Cubefall.Engine.Hosting;
using Cubefall.Game.Content;

namespace Cubefall.Game.Tests.Effects;

public sealed class SoundBankTests
{
    [Fact]
    public void The_baked_files_are_what_the_synthesiser_makes_today()
    {
        using var log = new LogLines();
        var baked = SoundBank.Load(Path.Combine(AssetLocator.Root, SoundBank.Folder));
        var made = SoundBank.Synthesize();

        // This check gives the comparison its meaning: a missing file would be synthesised on load
        // and so match perfectly, with only a warning to show for it.
        Assert.Empty(log.Warnings);
        for (int i = 0; i < made.All.Count; i++)
        {
            var a = baked.All[i];
            var b = made.All[i];
            Assert.Equal(b.Name, a.Name);
            Assert.Equal(b.SampleRate, a.SampleRate);
            Assert.Equal(b.Samples.Length, a.Samples.Length);
            float worst = 0f;
            // The largest gap between two samples decides, so one bad sample can't be averaged
            // away. Gaps below 1 / 16000 = 0.0000625 are let through.
            for (int s = 0; s < b.Samples.Length; s++) worst = MathF.Max(worst, MathF.Abs(a.Samples[s] - b.Samples[s]));
            Assert.True(worst < 1f / 16000f, $"{a.Name}.wav differs from the synthesiser by {worst}: bake again with Cubefall.Tools bake-sounds");
        }
    }

    [Fact]
    public void Missing_or_broken_files_are_made_instead_with_a_line_saying_so()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubefall-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Three bytes are too few for a RIFF header, while the reload file below is valid and
            // must cause no warning.
            File.WriteAllBytes(Path.Combine(folder, "coin.wav"), new byte[] { 1, 2, 3 });
            File.WriteAllBytes(Path.Combine(folder, "reload.wav"), WavCodec.Encode(SoundSynth.Reload()));
            using var log = new LogLines();

            var bank = SoundBank.Load(folder);

            Assert.Equal(7, bank.All.Count);
            Assert.All(bank.All, c => Assert.True(c.Length > 0.05f, c.Name));
            // The broken file gets a line of its own and the five missing ones share another. With
            // the coin and the reload sound that accounts for all seven clips.
            Assert.Equal(2, log.Warnings.Count);
            Assert.Equal(Path.Combine(folder, "coin.wav") + ": not a RIFF/WAVE file", log.Warnings[0]);
            Assert.StartsWith(folder + ": no rifle_shot, bullet_hit, blast, ui_click, collapse.wav; using synthesised sounds", log.Warnings[1]);
        }
        finally
        {
            // Runs even when a check above fails, so no folder is left behind in the temp
            // directory.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_sound_is_audible_unclipped_and_ends_in_silence()
    {
        foreach (var clip in SoundBank.Synthesize().All)
        {
            float peak = 0f;
            foreach (var s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
            // A peak above 1 would be clipped on output, and one below 0.5 counts as too quiet.
            Assert.InRange(peak, 0.5f, 1f);
            // A clip that stops away from zero ends with an audible click.
            Assert.Equal(0f, clip.Samples[^1], 1e-3f);
        }
    }
}
