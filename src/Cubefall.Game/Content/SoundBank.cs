using Cubefall.Engine.Audio;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Hosting;

namespace Cubefall.Game.Content;

/// <summary>
/// The game's sound clips: read from the WAV files in assets/sounds, each missing or broken one made
/// by <see cref="SoundSynth"/> instead (with a log line), so the game always has every sound.
/// </summary>
public sealed class SoundBank
{
    public const string Folder = "sounds";

    private static SoundBank? _shared;

    private SoundBank(Func<string, Func<AudioClip>, AudioClip> get)
    {
        RifleShot = get("rifle_shot", SoundSynth.RifleShot);
        Reload = get("reload", SoundSynth.Reload);
        BulletHit = get("bullet_hit", SoundSynth.BulletHit);
        Blast = get("blast", SoundSynth.Blast);
        UiClick = get("ui_click", SoundSynth.UiClick);
        Coin = get("coin", SoundSynth.Coin);
        Collapse = get("collapse", SoundSynth.Collapse);
    }

    public AudioClip RifleShot { get; }
    public AudioClip Reload { get; }
    public AudioClip BulletHit { get; }
    public AudioClip Blast { get; }
    public AudioClip UiClick { get; }
    public AudioClip Coin { get; }
    public AudioClip Collapse { get; }

    public IReadOnlyList<AudioClip> All => new[] { RifleShot, Reload, BulletHit, Blast, UiClick, Coin, Collapse };

    /// <summary>The bank of this process, loaded on first use.</summary>
    public static SoundBank Shared => _shared ??= Load(Path.Combine(AssetLocator.Root, Folder));

    /// <summary>Every clip made by the synthesiser (what the baking tool writes).</summary>
    public static SoundBank Synthesize() => new((_, make) => make());

    /// <summary>Reads "name.wav" files from <paramref name="folder"/>, synthesising what is missing or unreadable.</summary>
    public static SoundBank Load(string folder)
    {
        var missing = new List<string>();
        var bank = new SoundBank((name, make) =>
        {
            var path = Path.Combine(folder, name + ".wav");
            if (!File.Exists(path))
            {
                missing.Add(name);
                return make();
            }
            // A broken file is reported by the codec in one line; the game carries on with the made sound.
            return WavCodec.Load(path, name) ?? make();
        });
        if (missing.Count > 0)
            Log.Warning($"{folder}: no {string.Join(", ", missing)}.wav; using synthesised sounds (bake them with: Cubefall.Tools bake-sounds)");
        return bank;
    }
}
