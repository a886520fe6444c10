/*
 * Checks how transitors give an image or a text its active or inactive look, and how they tell
 * which look it wears. The usual path is to build a widget, run SetState or SetActivateState, then
 * read the sprite, colour, scale or text back directly or through the matching check. The two
 * palette colours are shared by the transitors of a test, so changing one reaches the transitors
 * built from it. xUnit makes a new instance for every test case, which keeps such a change out of
 * the next test.
 */
using System.Numerics;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Overcity.Game.Tests.UI;

public sealed class TransitionTests : ShellFixture
{
    private readonly PaletteColor on = new(Color.FromHex("#2D7FF9"));
    private readonly PaletteColor off = new(Color.FromHex("#4A5568"));

    private Image ImageWith(string sprite)
    {
        var image = Rect("Icon").SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites[sprite];
        return image;
    }

    /// <summary>
    /// Fills the colour, sprite and scale records whatever the flags are, so the flags alone decide
    /// which records show. Star and Heart both differ from the Circle the images start with, so a
    /// swap in either direction can be seen.
    /// </summary>
    private ImageTransitor Transitor(ImageTransition flags) => new()
    {
        Transition = flags,
        colorTintData = new ColorTintData { activeColor = on, inactiveColor = off },
        spriteSwapData = new SpriteSwapData { activeSprite = engine.UI.Sprites["Star"], inactiveSprite = engine.UI.Sprites["Heart"] },
        scaleData = new ScaleData { activeScale = new Vector3(1.2f), inactiveScale = Vector3.One },
    };

    public static TheoryData<int> EveryFlagSet()
    {
        var data = new TheoryData<int>();
        // Counts through the values of four bits, 0 to 15, so combinations are covered as well as
        // single flags. A fifth flag would need the bound raised to 32.
        for (int flags = 0; flags < 16; flags++)
        {
            data.Add(flags);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryFlagSet))]
    public void CheckState_AfterSetState_HoldsForBothStates_AndNotForTheOther(int flags)
    {
        var image = ImageWith("Circle");
        var transitor = Transitor((ImageTransition)flags);
        // The order matters: the loop ends on false, so the image wears the inactive look when the
        // last assertion asks about the active one.
        foreach (bool active in new[] { true, false })
        {
            transitor.SetState(image, active);
            Assert.True(transitor.CheckState(image, active));
        }
        // Only a look that differs between the states can tell them apart.
        bool differs = (flags & (int)(ImageTransition.ColorTint | ImageTransition.SpriteSwap | ImageTransition.Scale)) != 0;
        // With flags 0 nothing differs between the states, so the check for active also holds on
        // an inactive image. With ColorTint set, the image has the inactive colour and the check
        // must fail.
        Assert.Equal(!differs, transitor.CheckState(image, true));
    }

    [Fact]
    public void WithoutFlags_TheImageKeepsItsFirstSprite_AndColourTintAloneUndoesASwap()
    {
        var image = ImageWith("Circle");
        var circle = image.Sprite;
        var none = Transitor(ImageTransition.None);
        // Gem is put on before the first SetState, so Gem and not Circle is what the transitor
        // remembers as the image's own sprite.
        image.Sprite = engine.UI.Sprites["Gem"];
        none.SetState(image, true);
        Assert.Same(engine.UI.Sprites["Gem"], image.Sprite);
        image.Sprite = circle;
        // The second call puts Gem back over the Circle set by hand: without the swap flag the
        // remembered sprite is restored, not whatever the image shows at that moment.
        none.SetState(image, false);
        Assert.Same(engine.UI.Sprites["Gem"], image.Sprite);

        var fresh = ImageWith("Circle");
        Transitor(ImageTransition.SpriteSwap).SetState(fresh, true);
        Assert.Same(engine.UI.Sprites["Star"], fresh.Sprite);
        var tint = Transitor(ImageTransition.ColorTint);
        // This transitor first meets the image when it already shows Star, so it would take Star
        // for the default. Naming Circle beforehand is what lets the tint undo the swap.
        tint.SetDefaultSprite(circle);
        tint.SetState(fresh, true);
        Assert.Same(circle, fresh.Sprite);
        Assert.Equal(on.Color, fresh.Color);
    }

    [Fact]
    public void ChangingAPaletteColour_ChangesTheNextLook_AndTheCheckUntilApplied()
    {
        var image = ImageWith("Circle");
        var transitor = Transitor(ImageTransition.ColorTint);
        transitor.SetState(image, true);
        // Changes the shared colour object, not the image. The transitor reads the colour when it
        // is asked, so the check fails at once while the image keeps the old tint until SetState
        // runs again.
        on.color = Color.FromHex("#FF8800");
        Assert.False(transitor.CheckState(image, true));
        transitor.SetState(image, true);
        Assert.Equal(Color.FromHex("#FF8800"), image.Color);
        Assert.True(transitor.CheckState(image, true));
    }

    [Fact]
    public void Combining_GivesBothLooks_AndTheRightOnesColoursWhenBothTint()
    {
        var tint = Transitor(ImageTransition.ColorTint);
        var swap = Transitor(ImageTransition.SpriteSwap);
        // Adding joins the flags of both sides and keeps the record each side needs, so one
        // SetState tints the image and swaps its sprite.
        var both = tint + swap;
        Assert.Equal(ImageTransition.ColorTint | ImageTransition.SpriteSwap, both.Transition);
        var image = ImageWith("Circle");
        both.SetState(image, true);
        Assert.Equal(on.Color, image.Color);
        Assert.Same(engine.UI.Sprites["Star"], image.Sprite);

        var red = new PaletteColor(Color.Red);
        var otherTint = Transitor(ImageTransition.ColorTint);
        // Red stands for both states, so red on the image can only have come from the added
        // transitor. The left one would give the inactive grey-blue for SetState(false).
        otherTint.colorTintData = new ColorTintData { activeColor = red, inactiveColor = red };
        var activable = new ActivableImage { image = image, transitor = tint };
        activable.AddTransitor(otherTint);
        activable.SetState(false);
        Assert.Equal(Color.Red, image.Color);
    }

    [Fact]
    public void ADependentTransitor_PushesItsRecords_ButLeavesTheTargetsFlags()
    {
        var target = new ActivableImage { image = ImageWith("Circle"), transitor = Transitor(ImageTransition.ColorTint) };
        var red = new PaletteColor(Color.Red);
        // The pusher has Scale among its flags and the target does not. That difference separates
        // copying the records from copying the flags.
        var pusher = new ImageDependenceTransitor
        {
            transition = ImageTransition.ColorTint | ImageTransition.Scale,
            colorTintData = new ColorTintData { activeColor = red, inactiveColor = off },
            scaleData = new ScaleData { activeScale = new Vector3(2f), inactiveScale = Vector3.One },
        };
        pusher.SetActivate(target, true);
        Assert.Equal(Color.Red, target.Image!.Color);
        Assert.Equal(ImageTransition.ColorTint, target.Transitor.Transition);
        // The scale record came along but the target's flags do not apply it.
        Assert.Equal(Vector3.One, target.Image.Transform.LocalScale);
        // The check passes although the pusher's active scale is 2 and the image is still at 1, so
        // scale is not counted when the target's flags leave it out.
        Assert.True(pusher.CheckActivate(target, true));
    }

    [Fact]
    public void AText_TakesItsLookOnlyWhenNotShownYet()
    {
        var text = Rect("Label").SceneObject.AddComponent<Text>();
        var activable = new ActivableText
        {
            m_Text = text,
            m_Transitor = new TextTransitor
            {
                m_Transition = TextTransition.ColorTint | TextTransition.TextModify,
                m_TextModifyData = { m_ActivateText = "ON", m_DeactivateText = "OFF" },
                m_ColorTintData = { m_ActivateColor = Color.Green, m_DeactivateColor = Color.Gray },
            },
        };
        // No frame is run between the call and the assertions, so the text must change within the
        // call itself.
        activable.SetActivateState(true);
        Assert.Equal(("ON", Color.Green), (text.Value, text.Color));
        Assert.True(activable.CheckActivate(true));
        activable.SetActivateState(false);
        Assert.Equal(("OFF", Color.Gray), (text.Value, text.Color));
    }
}
