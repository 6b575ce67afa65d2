using System.Collections;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;

namespace Cubefall.Game.Screens;

/// <summary>
/// Fills its bar over <see cref="controlTime"/> seconds of game time, then loads the game scene.
/// The bar is timed, not tied to loading progress.
/// </summary>
public abstract class TimedLoadingScreen : Component
{
    public Slider? loadingSlider;
    public float controlTime;

    protected TimedLoadingScreen(float defaultControlTime) => controlTime = defaultControlTime;

    protected override void Start() => StartTask(Delay());

    private IEnumerator Delay()
    {
        float t = 0f;
        while (true)
        {
            t += World.Time.DeltaTime / controlTime;
            if (loadingSlider is not null) loadingSlider.Value = t;
            yield return null;
            if (t >= 1f)
            {
                World.LoadScene(SceneNames.Game);
                yield break;
            }
        }
    }
}
