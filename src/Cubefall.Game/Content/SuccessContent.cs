using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.Screens;

namespace Cubefall.Game.Content;

/// <summary>The success screen with the weapon-unlock bar, and the progression service behind it.</summary>
public static class SuccessContent
{
    private static readonly Color WeaponBack = Color.FromBytes(226, 238, 255);
    private static readonly Color WeaponBackBottom = Color.FromBytes(196, 214, 244);

    /// <summary>The progression service with the weapon list it counts in.</summary>
    public static WeaponManager BuildWeaponManager(IWeaponInfoSource? weapons = null)
    {
        var o = new SceneObject("WeaponManager");
        if (weapons is null)
        {
            var list = o.AddComponent<WeaponInfoList>();
            list.weapons.AddRange(WeaponArt.All());
            weapons = list;
        }
        var manager = o.AddComponent<WeaponManager>();
        manager.weaponHolder = weapons;
        return manager;
    }

    public static SuccesPanel BuildPanel(Transform canvas)
    {
        var screen = UiKit.Screen("SuccesPanel", canvas);
        UiKit.Overlay("Dim", screen.Transform, new Color(0.05f, 0.08f, 0.16f, 0.5f));
        var card = UiKit.Panel("Card", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -24f), new Vector2(640f, 580f), UiKit.Card, UiKit.CardBottom, 40f);
        var star = Art.Star();
        for (int i = 0; i < 3; i++)
        {
            var s = UiKit.Element($"Star {i + 1}", card.Transform, new Vector2(0.5f, 1f), new Vector2((i - 1) * 130f, i == 1 ? 20f : -5f), new Vector2(i == 1 ? 130f : 104f, i == 1 ? 130f : 104f));
            UiKit.Picture(s, star);
        }
        UiKit.Text("Title", card.Transform, "LEVEL COMPLETE!", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(600f, 70f), FontFace.Display, UiKit.GreenTop);

        var panel = screen.AddComponent<SuccesPanel>();
        BuildWeaponPanel(card.Transform, panel);

        var next = UiKit.Button("NextButton", card.Transform, "NEXT", new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(300f, 96f), UiKit.GreenTop, UiKit.GreenBottom, 56f);
        next.OnClick.AddListener(() => LevelManager.Instance?.NextLevel());
        panel.nextButton = next.SceneObject;
        screen.SetActive(false);
        return panel;
    }

    private static void BuildWeaponPanel(Transform card, SuccesPanel panel)
    {
        var block = UiKit.Panel("Weapon Panel", card, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(560f, 250f), WeaponBack, WeaponBackBottom, 30f, shadow: false);
        block.OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        block.OutlineWidth = 4f;
        block.RaycastTarget = false;
        panel.weaponPanel = block.SceneObject;

        var shine = UiKit.Element("Shine", block.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 16f), new Vector2(340f, 340f), new Vector2(0.5f, 0.5f));
        UiKit.Picture(shine, WeaponArt.Shine());
        shine.SetActive(false);
        panel.shine = shine;

        var weaponSize = new Vector2(WeaponArt.Width, WeaponArt.Height) * 0.66f;
        panel.weaponOutline = WeaponImage("Weapon Outline", block.Transform, weaponSize);
        panel.weaponUnlock = WeaponImage("Weapon Unlock", block.Transform, weaponSize);
        var silhouette = WeaponImage("Weapon Silhouette", block.Transform, weaponSize);
        silhouette.Type = ImageType.Filled;
        silhouette.FillMethod = FillMethod.Vertical;
        panel.weaponSilhouette = silhouette;

        UiKit.Text("Next Weapon", block.Transform, "NEXT WEAPON", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -9f), new Vector2(400f, 32f), FontFace.Display, UiKit.BlueBottom, outline: false);
        panel.weaponName = UiKit.Text("Weapon Name", block.Transform, "", 28f, new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(400f, 36f), FontFace.Display);

        // A ribbon that covers the heading when the weapon is won.
        var unlock = UiKit.Panel("Unlock Text", block.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(480f, 60f), UiKit.RedTop, UiKit.RedBottom, 30f);
        unlock.OutlineColor = Color.White;
        unlock.OutlineWidth = 4f;
        unlock.RaycastTarget = false;
        UiKit.Text("Caption", unlock.Transform, "NEW WEAPON UNLOCKED!", 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(480f, 56f), FontFace.Display, UiKit.Gold);
        unlock.SceneObject.SetActive(false);
        panel.unlockText = unlock.SceneObject;

        var bar = UiKit.Bar("Percent Slider", block.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(440f, 36f), UiKit.GreenTop, UiKit.GreenBottom);
        bar.GetComponent<Image>()!.RaycastTarget = false;
        panel.percentSlider = bar;
        panel.percentText = UiKit.Text("Percent Text", bar.Transform, "%0", 28f, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(200f, 36f), FontFace.Display);
    }

    private static Image WeaponImage(string name, Transform parent, Vector2 size)
    {
        var o = UiKit.Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0f, 16f), size, new Vector2(0.5f, 0.5f));
        var img = o.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }
}
