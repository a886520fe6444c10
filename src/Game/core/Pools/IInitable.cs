namespace Game.GlobalComponent;

/// <summary>
/// A component of a pooled object that is set up after the object is taken and activated (<see cref="Init"/>)
/// and cleaned up after it is returned and deactivated (<see cref="DeInit"/>).
/// </summary>
public interface IInitable
{
    void Init();

    void DeInit();
}
