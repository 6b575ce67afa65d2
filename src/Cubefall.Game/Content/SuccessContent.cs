/*
 * Assembles the level-complete screen in code and wires its elements into the components that
 * drive it. BuildPanel makes the hidden screen with its card, stars, title and NEXT button, and
 * calls BuildWeaponPanel for the unlock block and BuildDamageMap for the card at the right edge.
 * The builders only create elements and store references in SuccesPanel and DamageMapPanel; weapon
 * pictures, name and figures are left empty for later. BuildWeaponManager stands apart: it creates
 * the progression service and is not called by the screen builders.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;
using Cubefall.Engine.UI;
using Cubefall.Game.Core;
using Cubefall.Game.DamageMap;
using Cubefall.Game.Screens;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Content;

/// <summary>The success screen with the weapon-unlock bar, and the progression service behind it.</summary>
public static class SuccessContent
{
    private static readonly Color WeaponBack = Color.FromBytes(226, 238, 255);
    private static readonly Color WeaponBackBottom = Color.FromBytes(196, 214, 244);

    /// <summary>The progression service with the weapon list it counts in.</summary>
    public static WeaponManager BuildWeaponManager(IWeaponInfoSource? weapons = null)
    {
        // With no source given, a WeaponInfoList holding all of WeaponArt's weapons is added to
        // the same object; a given source is used as it is and no list is created.
        var o = new SceneObject("WeaponManager");
        if (weapons is null)
        {
            var list = o.AddComponent<WeaponInfoList>();
            list.weapons.AddRange(WeaponArt.All());
            weapons = list;
        }
        // The holder is assigned only after AddComponent returns, so WeaponManager cannot count on
        // it while it is being added.
        var manager = o.AddComponent<WeaponManager>();
        manager.weaponHolder = weapons;
        return manager;
    }

    /// <summary>
    /// Builds the screen under the canvas and returns it inactive, so the caller or the panel's
    /// user has to switch it on.
    /// </summary>
    public static SuccesPanel BuildPanel(Transform canvas)
    {
        var screen = UiKit.Screen("SuccesPanel", canvas);
        UiKit.Overlay("Dim", screen.Transform, new Color(0.05f, 0.08f, 0.16f, 0.5f));
        var card = UiKit.Panel("Card", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -24f), new Vector2(640f, 580f), UiKit.Card, UiKit.CardBottom, 40f);
        var star = Art.Star();
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and 25 units higher: i = 0, 1, 2 gives x = -130, 0, 130
            // and sizes 104, 130, 104. All three share one texture.
            var s = UiKit.Element($"Star {i + 1}", card.Transform, new Vector2(0.5f, 1f), new Vector2((i - 1) * 130f, i == 1 ? 20f : -5f), new Vector2(i == 1 ? 130f : 104f, i == 1 ? 130f : 104f));
            UiKit.Picture(s, star);
        }
        UiKit.Text("Title", card.Transform, "LEVEL COMPLETE!", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(600f, 70f), FontFace.Display, UiKit.GreenTop);

        // The panel component must exist before BuildWeaponPanel, which writes its references into
        // it. It sits on the screen itself, while the weapon block goes into the card.
        var panel = screen.AddComponent<SuccesPanel>();
        BuildWeaponPanel(card.Transform, panel);
        // The damage map hangs on the screen, not on the card, so it is placed from the screen's
        // edge but still hides along with the screen.
        BuildDamageMap(screen.Transform);

        var next = UiKit.Button("NextButton", card.Transform, "NEXT", new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(300f, 96f), UiKit.GreenTop, UiKit.GreenBottom, 56f);
        // The level manager is looked up at each click, not while building, so it may be created
        // later; with no instance the click does nothing.
        next.OnClick.AddListener(() => LevelManager.Instance?.NextLevel());
        panel.nextButton = next.SceneObject;
        // Hidden last, once all children and references are in place.
        screen.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The damage map card at the screen's right edge, beside the end screen's own card: the monster on a turntable
    /// with a legend and the level's figures. Positions are edges: an element's pivot sits on its anchor.
    /// </summary>
    public static DamageMapPanel BuildDamageMap(Transform screen)
    {
        var card = UiKit.Panel("DamageMap", screen, new Vector2(1f, 0.5f), new Vector2(-20f, -10f), new Vector2(280f, 470f),
            new Color(0.1f, 0.12f, 0.2f, 0.86f), radius: 28f);
        // The card and the elements in it that could take the pointer are turned off as raycast
        // targets, so the map only displays and presses pass through it.
        card.RaycastTarget = false;
        UiKit.Text("Title", card.Transform, "DAMAGE MAP", 30f, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(260f, 40f), FontFace.Display, UiKit.Gold);
        var view = UiKit.Element("Turntable", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(220f, 220f));
        // The image gets no picture here; DamageMapPanel receives it below, together with the
        // empty figures text.
        var image = view.AddComponent<Image>();
        image.RaycastTarget = false;
        var legend = UiKit.Element("Legend", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -292f), new Vector2(250f, 24f));
        (string Text, Color Color)[] keys = { ("Intact", new Color(0.6f, 0.62f, 0.66f)), ("Scarred", DamageMapImage.Scarred), ("Lost", DamageMapImage.LostLate) };
        // Each key takes 84 units: chips start at 6, 90 and 174, captions 20 further right, which
        // leaves 4 units after the 16-wide chip. The Scarred and Lost colours come from
        // DamageMapImage, so the legend follows changes there; the Intact grey is set here.
        for (int i = 0; i < keys.Length; i++)
        {
            var chip = UiKit.Panel("Key " + keys[i].Text, legend.Transform, new Vector2(0f, 0.5f), new Vector2(6f + i * 84f, 0f), new Vector2(16f, 16f), keys[i].Color,
                radius: 4f, shadow: false);
            chip.RaycastTarget = false;
            UiKit.Text("Caption", legend.Transform, keys[i].Text, 17f, new Vector2(0f, 0.5f), new Vector2(26f + i * 84f, 0f), new Vector2(60f, 24f), FontFace.Regular,
                Color.White, outline: false, align: TextAnchor.MiddleLeft).RaycastTarget = false;
        }
        var figures = UiKit.Text("Figures", card.Transform, "", 20f, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(256f, 130f), FontFace.Regular,
            Color.White, outline: false);
        figures.RaycastTarget = false;
        var panel = card.SceneObject.AddComponent<DamageMapPanel>();
        panel.mapImage = image;
        panel.figuresText = figures;
        return panel;
    }

    /// <summary>
    /// Fills the card's middle with the weapon block and stores in the panel each element that
    /// changes later. Shine and ribbon start inactive and are kept as scene objects, so they can be
    /// switched on as a whole.
    /// </summary>
    private static void BuildWeaponPanel(Transform card, SuccesPanel panel)
    {
        var block = UiKit.Panel("Weapon Panel", card, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(560f, 250f), WeaponBack, WeaponBackBottom, 30f, shadow: false);
        block.OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        block.OutlineWidth = 4f;
        block.RaycastTarget = false;
        panel.weaponPanel = block.SceneObject;

        // The shine shares its centre with the weapon images, 16 units above the middle of the
        // block. At 340 units it is taller than the 250-unit block and reaches past its top and
        // bottom.
        var shine = UiKit.Element("Shine", block.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 16f), new Vector2(340f, 340f), new Vector2(0.5f, 0.5f));
        UiKit.Picture(shine, WeaponArt.Shine());
        shine.SetActive(false);
        panel.shine = shine;

        // One factor for both sides keeps the proportions of the weapon art.
        var weaponSize = new Vector2(WeaponArt.Width, WeaponArt.Height) * 0.66f;
        // Outline, unlock and silhouette have the same size and centre, so they lie exactly on top
        // of each other; a change to one has to be made to all three.
        panel.weaponOutline = WeaponImage("Weapon Outline", block.Transform, weaponSize);
        panel.weaponUnlock = WeaponImage("Weapon Unlock", block.Transform, weaponSize);
        var silhouette = WeaponImage("Weapon Silhouette", block.Transform, weaponSize);
        // Only the silhouette is of the filled type, so it can be shown in part along its height
        // while the other two are drawn whole.
        silhouette.Type = ImageType.Filled;
        silhouette.FillMethod = FillMethod.Vertical;
        panel.weaponSilhouette = silhouette;

        UiKit.Text("Next Weapon", block.Transform, "NEXT WEAPON", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -9f), new Vector2(400f, 32f), FontFace.Display, UiKit.BlueBottom, outline: false);
        panel.weaponName = UiKit.Text("Weapon Name", block.Transform, "", 28f, new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(400f, 36f), FontFace.Display);

        // A ribbon that covers the heading when the weapon is won.
        var unlock = UiKit.Panel("Unlock Text", block.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(480f, 60f), UiKit.RedTop, UiKit.RedBottom, 30f);
        unlock.OutlineColor = Color.White;
        unlock.OutlineWidth = 4f;
        // The ribbon is display only, so even when shown it leaves the pointer to what lies under
        // it.
        unlock.RaycastTarget = false;
        UiKit.Text("Caption", unlock.Transform, "NEW WEAPON UNLOCKED!", 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(480f, 56f), FontFace.Display, UiKit.Gold);
        unlock.SceneObject.SetActive(false);
        panel.unlockText = unlock.SceneObject;

        var bar = UiKit.Bar("Percent Slider", block.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(440f, 36f), UiKit.GreenTop, UiKit.GreenBottom);
        // Relies on UiKit.Bar putting an Image on the bar's own object; without one this line
        // would throw while the screen is built.
        bar.GetComponent<Image>()!.RaycastTarget = false;
        panel.percentSlider = bar;
        // The text is a child of the bar, so it moves and hides with it; "%0" is the value shown
        // until the panel sets another.
        panel.percentText = UiKit.Text("Percent Text", bar.Transform, "%0", 28f, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(200f, 36f), FontFace.Display);
    }

    /// <summary>
    /// Makes an empty weapon picture centred in the block, for the panel to give a sprite.
    /// Preserving the aspect fits art of other proportions into the box instead of stretching it.
    /// </summary>
    private static Image WeaponImage(string name, Transform parent, Vector2 size)
    {
        var o = UiKit.Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0f, 16f), size, new Vector2(0.5f, 0.5f));
        var img = o.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }
}
