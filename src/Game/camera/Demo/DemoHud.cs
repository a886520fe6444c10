using System.Globalization;
using Game.Core;
using Overcity.Engine.Gui;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Character.Demo;

/// <summary>A vertical health bar in a screen corner, drawn with the immediate-mode interface.</summary>
public sealed class HealthBar : Behaviour, IEngineService
{
    public const float BarWidth = 50f;
    public const float BarHeight = 200f;

    /// <summary>What a negative health is stored as: a sliver, so the bar still reads as a bar.</summary>
    public const float EmptyHealth = 0.1f;

    public float PosX = 0.95f;
    public float PosY = 0.2f;
    public Texture2D? HealthBarFull;
    public Texture2D? HealthBarEmpty;
    public float health = 100f;

    public static HealthBar? Instance => GameServices.Find<HealthBar>();


    public void SetHealth(float value) => health = value < 0f ? EmptyHealth : value;

    /// <summary>
    /// Where the two textures go for a health of 0 to 100 at (<paramref name="x"/>, <paramref name="y"/>) in
    /// GUI pixels from the top-left: the empty bar whole, the full bar from the bottom up to the health's share,
    /// trimmed by up to five pixels as health falls so the empty frame still shows at its top.
    /// </summary>
    public static (Rect Empty, Rect Full) Layout(float health, float x, float y)
    {
        float f = health / 100f;
        float cut = health > EmptyHealth ? 5f * Math.Clamp(1f - f, 0f, 1f) : 0f;
        var empty = new Rect(x, y, BarWidth, BarHeight);
        var full = new Rect(x, y + BarHeight - (BarHeight * f), BarWidth, (BarHeight * f) - cut);
        return (empty, full);
    }

    private void OnGUI()
    {
        var (empty, full) = Layout(health, PosX * Engine.Screen.Width, PosY * Engine.Screen.Height);
        GUI.DrawTexture(empty, HealthBarEmpty);
        GUI.DrawTexture(full, HealthBarFull);
    }

    /// <summary>A one-colour texture for the bar.</summary>
    public static Texture2D Solid(Color color, string name)
    {
        var t = new Texture2D(2, 2, name) { Smooth = false };
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 2; x++)
            {
                t.SetPixel(x, y, color);
            }
        }
        t.Apply();
        return t;
    }
}

/// <summary>Counts the zombies and worms killed in the demo and shows both counts.</summary>
public sealed class ZombieHUD : Behaviour, IEngineService
{
    public Texture2D? Icon;
    public int zombies;
    public int worms;
    private string zombieText = "0";
    private string wormText = "0";

    public static ZombieHUD? Instance => GameServices.Find<ZombieHUD>();


    // The texts change only on a kill, so drawing builds no strings.
    public void AddZombie() => zombieText = (++zombies).ToString(CultureInfo.InvariantCulture);

    public void AddWorm() => wormText = (++worms).ToString(CultureInfo.InvariantCulture);

    private void OnGUI()
    {
        float x = Engine.Screen.Width - 190f;
        GUI.DrawTexture(new Rect(x, 10f, 40f, 40f), Icon);
        GUI.Label(new Rect(x + 50f, 8f, 70f, 22f), "Zombies");
        GUI.Label(new Rect(x + 130f, 8f, 50f, 22f), zombieText);
        GUI.Label(new Rect(x + 50f, 30f, 70f, 22f), "Worms");
        GUI.Label(new Rect(x + 130f, 30f, 50f, 22f), wormText);
    }
}

/// <summary>Makes zombies and worms from its templates, at a point or at its own place.</summary>
public sealed class ZombieSpawner : Behaviour, IEngineService
{
    public Template? ZombiePrefab;
    public Template? WormPrefab;
    private bool spawnedOnce;

    public static ZombieSpawner? Instance => GameServices.Find<ZombieSpawner>();


    public SceneObject? SpawnZombie(System.Numerics.Vector3 at) => ZombiePrefab is null ? null : Engine.Instantiate(ZombiePrefab, at, Transform.Rotation);

    public SceneObject? SpawnWorm(System.Numerics.Vector3 at) => WormPrefab is null ? null : Engine.Instantiate(WormPrefab, at, Transform.Rotation);

    public SceneObject? SpawnZombie() => SpawnZombie(Transform.Position);

    public SceneObject? SpawnWorm() => SpawnWorm(Transform.Position);

    /// <summary>One of each at the spawner.</summary>
    public void SpawnHell()
    {
        SpawnZombie();
        SpawnWorm();
    }

    /// <summary>One of each at the spawner, on the first call only.</summary>
    public void SpawnHellOnce()
    {
        if (spawnedOnce)
        {
            return;
        }
        spawnedOnce = true;
        SpawnHell();
    }
}
