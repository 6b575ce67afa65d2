using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Economy;

namespace Cubefall.Game.Tests.Economy;

/// <summary>A bare world with a money manager: small scenes built by hand, stepped at 60 frames a second.</summary>
internal sealed class EconomyFixture : SceneHarness
{
    public EconomyFixture()
        : base(new World(1))
    {
        Money = new SceneObject("MoneyManager").AddComponent<MoneyManager>();
    }

    public MoneyManager Money { get; }

    /// <summary>Builds inside a construction batch, so creation steps see the finished hierarchy and fields.</summary>
    public T Build<T>(Func<T> build)
    {
        World.BeginConstruction();
        try
        {
            return build();
        }
        finally
        {
            World.EndConstruction();
        }
    }

    public static T AddUpgrade<T>(SceneObject parent, string name, float start, float end, int maxLevel = 10) where T : BaseUpgrade, new()
    {
        var u = new SceneObject(name, parent.Transform).AddComponent<T>();
        u.upgradeName = name;
        u.startValue = start;
        u.endValue = end;
        u.maxLevel = maxLevel;
        return u;
    }

    /// <summary>A button with an image on itself and one child image and one label in <paramref name="textColor"/>.</summary>
    public UpgradeButton Button(string name, Material grey, Color textColor) => Build(() =>
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        var icon = new SceneObject("Icon", o.Transform);
        icon.AddComponent<RectTransform>();
        icon.AddComponent<Image>();
        var text = new SceneObject("Cost", o.Transform);
        text.AddComponent<RectTransform>();
        var label = text.AddComponent<Label>();
        label.Color = textColor;
        var b = o.AddComponent<UpgradeButton>();
        b.grayScaleMaterial = grey;
        b.costText = label;
        return b;
    });
}
