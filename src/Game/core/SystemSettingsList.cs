namespace Game.Core;

/// <summary>The settings kept by a progress reset; each name is also its profile key.</summary>
[Storable]
public enum SystemSettingsList
{
    QualityLevel = 0,
    FarClipPlane = 1,
    SoundVolume = 2,
    MusicVolume = 3,
    PerformanceDetected = 4,
}
