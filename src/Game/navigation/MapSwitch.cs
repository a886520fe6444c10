using Game.Character;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Navigation;

/// <summary>
/// Opens and closes the full map: its key, a click on the minimap and the full map's close button all come here.
/// Opening frees a locked mouse, since the full map is used with the pointer.
/// </summary>
public sealed class MapSwitch : Behaviour
{
    public Key MapKey = Key.B;
    public MiniMap? Map;
    public CursorLocking? Cursor;

    protected override void Update()
    {
        if (Input.GetKeyDown(MapKey))
        {
            Toggle();
        }
    }

    public void Toggle() => Open(!(Map?.IsFullScreen ?? true));

    public void Open(bool full)
    {
        var map = Map ?? MiniMap.Instance;
        if (map is null || map.IsFullScreen == full)
        {
            return;
        }
        map.ChangeMapSize(full);
        if (full && Cursor is not null)
        {
            Cursor.LockCursor = false;
        }
    }
}
