/*
 * Checks how a camera settings set stores its modes, blends between them and reads or writes them
 * as text. Two kinds of access run through the tests: getters that take a mode name read that
 * mode's stored values, while those without one read the current values, which Blend moves towards
 * the selected mode. Make puts a driver beside each set, so Blend runs only when the test advances
 * the engine, and the time passed to a frame decides how far a blend has come. Most text tests use
 * a bare set, whose known defaults (FOV 60, Distance 2) make a changed value easy to tell.
 */
using Game.Character;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class ConfigTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>Runs a set's blend once per frame, as its camera mode does.</summary>
    private sealed class BlendDriver : Behaviour
    {
        /// <summary>
        /// Assigned by Make right after the component is added, and so before the first frame can
        /// call Update.
        /// </summary>
        public Config Set = null!;

        protected override void Update() => Set.Blend();
    }

    /// <summary>A set with only the built-in defaults: its packaged text is not read.</summary>
    private sealed class BareThirdPerson : ThirdPersonConfigBIG
    {
    }

    /// <summary>
    /// The object must be made while the test's engine exists, and no frame is run here, so a test
    /// can still change the set before its first blend.
    /// </summary>
    private T Make<T>() where T : Config, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var set = o.AddComponent<T>();
        o.AddComponent<BlendDriver>().Set = set;
        return set;
    }

    [Fact]
    public void Blend_GlidesTheFieldOfViewToAimOverItsTransition()
    {
        var set = Make<BareThirdPerson>();
        Assert.True(set.SetCameraMode("Aim"));
        // A frame of no length starts the blend without advancing it, so the FOV still reads 60.
        engine.Frame(0f);
        Assert.Equal(60f, set.GetFloat("FOV"), 4);
        engine.Frame(0.125f);
        // Half of the 0.25 s transition gives a weight of 0.625: 60 + (40 - 60) * 0.625 = 47.5.
        Assert.Equal(47.5f, set.GetFloat("FOV"), 4);
        engine.Frame(0.125f);
        Assert.Equal(40f, set.GetFloat("FOV"), 4);
        engine.Frame(0.125f);
        // More time after the end must not carry the value past its goal.
        Assert.Equal(40f, set.GetFloat("FOV"), 4);
        Assert.Equal(0f, set.GetFloat("FollowCoef"), 4);
    }

    [Fact]
    public void Blend_SwitchingBackMidwayStartsFromTheValuesShowing()
    {
        var set = Make<BareThirdPerson>();
        set.SetCameraMode("Aim");
        engine.Frame(0.125f);
        Assert.Equal(47.5f, set.GetFloat("FOV"), 4);
        set.SetCameraMode("Default");
        engine.Frame(0.125f);
        // The new blend starts at the 47.5 showing, not at Aim's 40. With the same weight of 0.625
        // that gives 17.81 + 37.5 = 55.31.
        Assert.Equal(47.5f * 0.375f + 60f * 0.625f, set.GetFloat("FOV"), 4);
        // False means that nothing was switched: once because the mode is already selected, once
        // because it does not exist.
        Assert.False(set.SetCameraMode("Default"));
        Assert.False(set.SetCameraMode("NoSuchMode"));
    }

    [Fact]
    public void Blend_FlagsTextsAndSelectionsJumpAtTheFirstUpdate_AndLaterWritesReachTheCamera()
    {
        var set = Make<CollisionConfig>();
        set.SetString("Transformer", "IgnoreCollisionTag", "Robot");
        set.SetSelection("Transformer", "CollisionAlgorithm", "Volumetric");
        set.SetCameraMode("Transformer");
        // A hundredth of a second is far too short for a transition, so these values can only have
        // jumped.
        engine.Frame(0.01f);
        Assert.Equal("Robot", set.GetString("IgnoreCollisionTag"));
        Assert.Equal("Volumetric", set.GetSelection("CollisionAlgorithm"));
        // Lets the transition run out first, so the next write is made to a mode that is no longer
        // blending in.
        engine.Frame(0.5f);
        set.SetFloat("Transformer", "HeadOffset", 3f);
        engine.Frame(0.01f);
        Assert.Equal(3f, set.GetFloat("HeadOffset"), 4);
    }

    [Fact]
    public void TypedAccess_AnswersFallbacksForMissingEntries_AndSettersOnlyChangeWhatExists()
    {
        var set = Make<BareThirdPerson>();
        // Lookups by mode answer a fallback when the mode or the name is missing: -1, a zero
        // vector, false or null. The lookup of a current value throws instead.
        Assert.Equal(-1f, set.GetFloat("Default", "NoSuchName"));
        Assert.Equal(-1f, set.GetFloatMax("NoSuchMode", "FOV"));
        Assert.Equal(System.Numerics.Vector2.Zero, set.GetVector2("NoSuchMode", "DeadZone"));
        Assert.False(set.GetBool("Default", "NoSuchName"));
        Assert.Null(set.GetString("Default", "NoSuchName"));
        Assert.Throws<KeyNotFoundException>(() => set.GetFloat("NoSuchName"));

        set.SetFloat("Default", "FOV", 500f);
        // The setter does not hold a value to its bounds: 500 stays although the maximum is 100.
        // Text is treated differently and is held to them.
        Assert.Equal(500f, set.GetFloat("Default", "FOV"));
        Assert.Equal(100f, set.GetFloatMax("Default", "FOV"));
        set.SetBool("Default", "NoSuchName", true);
        set.SetBool("NoSuchMode", "Orthographic", true);
        // A setter for an unknown name must not create the entry.
        Assert.False(set.Params["Default"].ContainsKey("NoSuchName"));
        Assert.Equal(20f, set.GetFloatMin("FOV"));
        Assert.True(set.IsBool("Orthographic"));
        Assert.True(set.IsFloat("FOV"));
    }

    [Fact]
    public void Selection_ByTextFindsTheFirstMatch_AndAnUnknownTextChangesNothing()
    {
        var set = Make<CollisionConfig>();
        set.SetSelection("Default", "CollisionAlgorithm", "Spherical");
        Assert.Equal("Spherical", set.GetSelection("Default", "CollisionAlgorithm"));
        set.SetSelection("Default", "CollisionAlgorithm", "Cubic");
        Assert.Equal("Spherical", set.GetSelection("Default", "CollisionAlgorithm"));
        // The number is a zero-based index, or at least one that puts "Volumetric" at 2, and it
        // bypasses the search by text.
        set.SetSelection("Default", "CollisionAlgorithm", 2);
        Assert.Equal("Volumetric", set.GetSelection("Default", "CollisionAlgorithm"));
    }

    [Fact]
    public void AddMode_CopiesDefaultWithItsOwnTransition_AndStaysApartFromLaterChanges()
    {
        var set = Make<BareThirdPerson>();
        set.AddMode("Swim");
        Assert.Equal(0.25f, set.Transitions["Swim"]);
        set.SetFloat("Default", "FOV", 75f);
        // Swim was copied while Default held 60. If both shared one entry, this would read 75.
        Assert.Equal(60f, set.GetFloat("Swim", "FOV"));
        set.DeleteMode("Swim");
        // The values and the transition are kept in separate tables, so deleting has to clear
        // both.
        Assert.False(set.Params.ContainsKey("Swim"));
        Assert.False(set.Transitions.ContainsKey("Swim"));
    }

    [Fact]
    public void Text_ThatNamesOnlyOneValueChangesOnlyThatValue()
    {
        var set = Make<BareThirdPerson>();
        set.DeserializeText("""{"Default":{"FOV":["Range",70,20,100]}}""");
        Assert.Equal(70f, set.GetFloat("Default", "FOV"));
        // Distance in the same mode, the FOV of another mode and the count of 12 modes show that
        // text is merged into the defaults and does not replace them.
        Assert.Equal(2f, set.GetFloat("Default", "Distance"));
        Assert.Equal(40f, set.GetFloat("Aim", "FOV"));
        Assert.Equal(12, set.Params.Count);
    }

    /// <summary>
    /// The cases are an unknown kind, too few numbers, a kind other than the declared one, an entry
    /// that is no array, a root that is no object, and text cut off midway.
    /// </summary>
    [Theory]
    [InlineData("""{"Default":{"FOV":["Wobble",70]}}""")]
    [InlineData("""{"Default":{"FOV":["Range",70]}}""")]
    [InlineData("""{"Default":{"FOV":["Bool",true]}}""")]
    [InlineData("""{"Default":{"FOV":"Range"}}""")]
    [InlineData("""["Default"]""")]
    [InlineData("""{"Default":{"FOV":["Range",70,""")]
    public void Text_ThatIsMalformedLeavesTheDefaults(string text)
    {
        var set = Make<BareThirdPerson>();
        set.DeserializeText(text);
        Assert.Equal(60f, set.GetFloat("Default", "FOV"));
        // A frame is run as well, because a half-applied entry might only show once Blend reads
        // it.
        engine.Frame();
        Assert.Equal(60f, set.GetFloat("FOV"));
    }

    /// <summary>
    /// 1e39 is a valid number in the text but exceeds the largest float, about 3.4e38, so it would
    /// turn into infinity. The other cases name a non-finite value outright or put the minimum
    /// above the maximum.
    /// </summary>
    [Theory]
    [InlineData("""{"Default":{"FOV":["Range",1e39,20,100]}}""")]
    [InlineData("""{"Default":{"FOV":["Range",70,20,Infinity]}}""")]
    [InlineData("""{"Default":{"FOV":["Range",NaN,20,100]}}""")]
    [InlineData("""{"Default":{"FOV":["Range",70,100,20]}}""")]
    [InlineData("""{"Default":{"TargetOffset":["Vector3",0,"NaN",0]}}""")]
    [InlineData("""{"Default":{"TargetOffset":["Vector3",-Infinity,1,0]}}""")]
    public void Text_WithANonFiniteNumberOrBackwardBounds_IsRefusedWithAWarning(string text)
    {
        var set = Make<BareThirdPerson>();
        // Read before the text is applied, so the vector cases are compared with the set's own
        // default.
        var offset = set.GetVector3("Default", "TargetOffset");
        set.DeserializeText(text);
        Assert.Equal(1, engine.Log.WarningCount);
        Assert.Equal(60f, set.GetFloat("Default", "FOV"));
        Assert.Equal(offset, set.GetVector3("Default", "TargetOffset"));
        engine.Frame();
        Assert.True(float.IsFinite(set.GetFloat("FOV")));
    }

    [Fact]
    public void Text_BoundsWiderThanTheSetDeclares_AreHeldToTheDeclaredOnes()
    {
        var set = Make<BareThirdPerson>();
        set.DeserializeText("""{"Default":{"FOV":["Range",170,0,180]},"Swim":{"FOV":["Range",150,10,200]}}""");
        // The text allows 0 to 180, but the declared range is 20 to 100, so 170 ends at 100.
        Assert.Equal(100f, set.GetFloat("Default", "FOV"));
        Assert.Equal(20f, set.GetFloatMin("Default", "FOV"));
        Assert.Equal(100f, set.GetFloatMax("Default", "FOV"));
        // A mode of the text's own is held to the first mode's declaration.
        Assert.Equal(100f, set.GetFloat("Swim", "FOV"));
        // Two entries are corrected, and the four warnings cover both of them.
        Assert.Equal(4, engine.Log.WarningCount);
    }

    [Theory]
    [InlineData(500f, 100f)]
    [InlineData(-3f, 20f)]
    public void Text_AValueOutsideItsBounds_IsHeldToThem_AlsoFromTheUserCopy(float fov, float held)
    {
        // A fresh name for each run keeps parallel cases from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), "overcity-config-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The invariant culture keeps the number readable as JSON whatever the machine's
            // regional settings are.
            File.WriteAllText(path, "{\"Default\":{\"FOV\":[\"Range\"," + fov.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",20,100]}}");
            var set = Make<BareThirdPerson>();
            set.Deserialize(path);
            Assert.Equal(held, set.GetFloat("Default", "FOV"));
            Assert.Equal(1, engine.Log.WarningCount);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Text_AModeItAddsIsMadeWhole_SoTheBlendCanReachIt()
    {
        var set = Make<BareThirdPerson>();
        set.DeserializeText("""{"Swim":{"FOV":["Range",90,20,100]}}""");
        Assert.True(set.SetCameraMode("Swim"));
        engine.Frames(30);
        // Thirty frames outlast the transition, so the current value has reached the mode's 90.
        Assert.Equal(90f, set.GetFloat("FOV"), 3);
        // The text gave Swim no Distance, so this 2 was filled in from the defaults.
        Assert.Equal(2f, set.GetFloat("Distance"), 3);
    }

    [Fact]
    public void Serialize_OneModeWritesNoTransitions_AndAWrittenTextReadsBackWithItsTransitions()
    {
        var one = Make<DeadConfig>();
        Assert.DoesNotContain("Transitions", one.SerializeText());

        var set = Make<BareThirdPerson>();
        set.Transitions["Aim"] = 0.5f;
        set.SetFloat("Sprint", "Distance", 3.5f);
        string text = set.SerializeText();
        var copy = Make<BareThirdPerson>();
        copy.DeserializeText(text);
        Assert.Equal(0.5f, copy.Transitions["Aim"]);
        // Only Aim was changed before writing, so Crouch must come back with the usual 0.25.
        Assert.Equal(0.25f, copy.Transitions["Crouch"]);
        Assert.Equal(3.5f, copy.GetFloat("Sprint", "Distance"));
        Assert.Equal(set.Params.Keys, copy.Params.Keys);
    }

    [Fact]
    public void Serialize_WritesTheFileAndDeserializeReadsIt()
    {
        string path = Path.Combine(Path.GetTempPath(), "overcity-config-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var set = Make<BareThirdPerson>();
            set.SetFloat("Default", "Distance", 6f);
            set.Serialize(path);
            var copy = Make<BareThirdPerson>();
            copy.Deserialize(path);
            Assert.Equal(6f, copy.GetFloat("Default", "Distance"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void PackagedText_IsReadAtCreation()
    {
        var set = Make<ThirdPersonConfigBIG>();
        Assert.NotNull(set.ResourceAsset);
        // No text is loaded by the test itself, so a Distance other than the built-in 2 must have
        // come from the packaged text while the component was being added.
        Assert.NotEqual(2f, set.GetFloat("Default", "Distance"));
        Assert.Equal(40f, set.GetFloat("Aim", "FOV"));
    }
}
