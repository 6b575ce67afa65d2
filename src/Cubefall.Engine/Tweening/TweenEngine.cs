using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tweening;

/// <summary>
/// Steps a world's tweens, sequences and delayed calls once per frame. A tween created before the
/// tween phase of a frame is first advanced in that frame; one created during the phase (by a
/// callback) waits for the next. Callbacks may create, kill or clear tweens at any time.
/// </summary>
public sealed class TweenEngine : IWorldSystem
{
    private readonly World _world;
    // Room for the tweens a busy moment keeps running at once, so starting or restarting one in play grows nothing.
    private readonly List<Tween> _tweens = new(256);
    // Depth of loops over the list; while any runs, the list only grows (callbacks may call back in).
    private int _busy;

    internal TweenEngine(World world) => _world = world;

    internal World World => _world;

    /// <summary>Running tweens, sequences and delayed calls (tweens inside a sequence count with it).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (IsRunningRoot(_tweens[i])) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        _tweens.Add(tween);
        tween.InEngine = true;
    }

    void IWorldSystem.AfterUpdate(float deltaTime, float unscaledDeltaTime) => Update(deltaTime, unscaledDeltaTime);

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _busy++;
        try
        {
            // Only the tweens present now; those created by callbacks start next frame.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (!IsRunningRoot(tween)) continue;
                var sites = _world.AllocationSites;
                sites?.Enter(sites.WriterOf(tween.CallbackTarget?.GetType() ?? tween.GetType()), "tween");
                try
                {
                    tween.Step(tween.IsUnscaled ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception ex)
                {
                    _world.ReportException(ex, null);
                    tween.MarkDead();
                }
                sites?.Exit();
            }
        }
        finally
        {
            _busy--;
        }
        CompactIfIdle();
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>, inside sequences too; returns how many.</summary>
    public int Kill(object target, bool complete = false) =>
        StopByTarget(target, complete, callbacks: complete);

    /// <summary>Completes every tween whose target is <paramref name="target"/>, inside sequences too; returns how many.</summary>
    public int Complete(object target, bool withCallbacks = true) =>
        StopByTarget(target, complete: true, withCallbacks);

    /// <summary>Kills every running tween, sequence and delayed call; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        _busy++;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (!IsRunningRoot(tween)) continue;
                tween.Kill(complete);
                n++;
            }
        }
        finally
        {
            _busy--;
        }
        CompactIfIdle();
        return n;
    }

    /// <summary>Discards every tween, sequence and delayed call without completing them.</summary>
    public void Clear()
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive) _tweens[i].MarkDead();
        if (_busy != 0) return;
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].InEngine = false;
        _tweens.Clear();
    }

    private int StopByTarget(object target, bool complete, bool callbacks)
    {
        if (target is null) return 0;
        int n = 0;
        _busy++;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (IsRunningRoot(tween)) n += tween.StopByTarget(target, complete, callbacks);
            }
        }
        finally
        {
            _busy--;
        }
        CompactIfIdle();
        return n;
    }

    private static bool IsRunningRoot(Tween tween) => tween.IsActive && tween.Parent is null;

    private void CompactIfIdle()
    {
        if (_busy == 0) Compact();
    }

    private void Compact()
    {
        // Finished tweens leave; so do tweens handed to a sequence, which drives them from now on.
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var tween = _tweens[r];
            if (IsRunningRoot(tween)) _tweens[w++] = tween;
            else tween.InEngine = false;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
