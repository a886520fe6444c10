using System.Globalization;
using System.Text;
using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// A weighted list of object templates: which pedestrians a sector spawns, which visible driver a vehicle gets.
/// After <see cref="Normalize"/> the weights are percentages with two decimals that add up to about 100.
/// </summary>
public sealed class TemplateDistribution
{
    public sealed class Chance
    {
        public Template? Template;

        /// <summary>The weight; a percentage once normalised.</summary>
        public float Percent;
    }

    public List<Chance> Chances = [];

    /// <summary>The sum of the weights, a negative weight counting as none.</summary>
    public float TotalWeight()
    {
        float total = 0f;
        foreach (var c in Chances)
        {
            total += MathF.Max(c.Percent, 0f);
        }
        return total;
    }

    /// <summary>Scales the weights to percentages rounded to two decimals (halves to even); returns this distribution.</summary>
    public TemplateDistribution Normalize()
    {
        float total = 0f;
        foreach (var c in Chances)
        {
            total += c.Percent;
        }
        foreach (var c in Chances)
        {
            float percent = 100f / total * c.Percent;
            c.Percent = MathF.Round(percent * 100f, MidpointRounding.ToEven) / 100f;
        }
        return this;
    }

    /// <summary>The sum of the distributions, weights of the same template added up, normalised; entries in order of first appearance.</summary>
    public static TemplateDistribution AverageDistribution(TemplateDistribution[] distributions)
    {
        var result = new TemplateDistribution();
        foreach (var d in distributions)
        {
            foreach (var c in d.Chances)
            {
                var same = result.Chances.Find(r => r.Template == c.Template);
                if (same is not null)
                {
                    same.Percent += c.Percent;
                }
                else
                {
                    result.Chances.Add(new Chance { Template = c.Template, Percent = c.Percent });
                }
            }
        }
        return result.Normalize();
    }

    /// <summary>
    /// A blend in which each source counts by the inverse of its distance (distances are positive); shares
    /// under 0.1 % of the blend drop to 0 but stay in the list.
    /// </summary>
    public static TemplateDistribution AverageDistanceDistribution(IReadOnlyDictionary<TemplateDistribution, float> distances)
    {
        float a = 0f;
        foreach (var pair in distances)
        {
            a += 1f / pair.Value;
        }
        var copies = new List<TemplateDistribution>(distances.Count);
        foreach (var pair in distances)
        {
            var copy = new TemplateDistribution();
            foreach (var c in pair.Key.Chances)
            {
                copy.Chances.Add(new Chance { Template = c.Template, Percent = c.Percent });
            }
            copy.Normalize();
            foreach (var c in copy.Chances)
            {
                float share = 1f / pair.Value * (1f / a * c.Percent);
                c.Percent = share < 0.1f ? 0f : share;
            }
            copies.Add(copy);
        }
        return AverageDistribution([.. copies]).Normalize();
    }

    /// <summary>A template drawn by weight; fails on an empty distribution.</summary>
    public Template? GetRandomTemplate()
    {
        float total = 0f;
        foreach (var c in Chances)
        {
            total += c.Percent;
        }
        float r = Overcity.Engine.Engine.Current.Random.Range(0f, total);
        return Pick(r);
    }

    /// <summary>The chance that a draw of <paramref name="r"/> (0 to the total) lands on.</summary>
    internal Template? Pick(float r)
    {
        if (Chances.Count == 0)
        {
            throw new InvalidOperationException("The distribution has no chances to draw from");
        }
        float s = 0f;
        foreach (var c in Chances)
        {
            if (r < s + c.Percent)
            {
                return c.Template;
            }
            s += c.Percent;
        }
        return Chances[^1].Template;
    }

    public string GetStatusForLog()
    {
        var sb = new StringBuilder();
        foreach (var c in Chances)
        {
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}% - {1}\n", c.Percent, c.Template?.Name));
        }
        return sb.ToString();
    }
}

/// <summary>Where a group of pedestrians lives: the traffic manager spreads its distribution over the surrounding sectors.</summary>
public sealed class CivilianWeightObject : Component
{
    public bool IsDebug;

    /// <summary>Pedestrian templates and their weights.</summary>
    public TemplateDistribution Distribution = new();
}

/// <summary>A list of vehicle templates.</summary>
public sealed class CarList : BaseListScriptable<Template>
{
    public CarList(List<Template>? vehicles = null)
        : base(vehicles ?? [])
    {
    }

    /// <summary>A uniformly random entry.</summary>
    public Template GetRandomVehicle() => this[Overcity.Engine.Engine.Current.Random.Range(0, Count)];
}

/// <summary>Vehicles to spawn together with the driver component that drives them.</summary>
public sealed class SpawnVehicleList
{
    /// <summary>A traffic driver for civilians, an autopilot or a robot autopilot for the police.</summary>
    public Template? m_AutoPilotTemplate;

    public CarList m_VehicleList = new();
}

/// <summary>One police list per wanted star: entry 0 for one star, entry 1 for two, and so on.</summary>
public struct CopsSpawnLists
{
    public SpawnVehicleList[] m_Details;

    /// <summary>The list of <paramref name="starCount"/> stars: no stars give the first, stars beyond the lists the last.</summary>
    public readonly SpawnVehicleList GetListByStar(int starCount) =>
        m_Details[Math.Clamp(starCount - 1, 0, m_Details.Length - 1)];
}

/// <summary>Picks the visible driver of each vehicle template by weight, with a default for the rest.</summary>
public sealed class VehicleDriversWeight : Component
{
    public sealed class VehicleDistribution
    {
        public Template? Vehicle;

        public TemplateDistribution Distribution = new();
    }

    /// <summary>The driver of vehicles without an entry (a <see cref="DummyDriver"/> template).</summary>
    public Template? DefaultDriver;

    public VehicleDistribution[] VehicleDistributions = [];

    /// <summary>A driver template drawn for <paramref name="vehicle"/>, <see cref="DefaultDriver"/> when none fits.</summary>
    public Template? GetVehicleDriver(Template vehicle)
    {
        foreach (var entry in VehicleDistributions)
        {
            if (entry.Vehicle == vehicle)
            {
                var drawn = entry.Distribution.GetRandomTemplate();
                if (drawn is not null && drawn.Prototype.GetComponent<DummyDriver>() is not null)
                {
                    return drawn;
                }
                break;
            }
        }
        if (GameManager.ShowDebugs)
        {
            Engine.Log.Info("Driver for '" + vehicle.Name + "' not find");
        }
        return DefaultDriver;
    }
}
