using Overcity.Engine.Scene;

namespace Game.Vehicle;

public enum TransformerForm
{
    Robot = 0,
    Car = 1,
}

/// <summary>The robot that turns into a car: which form it is in and its two models.</summary>
public partial class Transformer : Behaviour
{
    public TransformerForm currentForm = TransformerForm.Robot;

    /// <summary>A transformation is under way.</summary>
    public bool transformating;

    public SceneObject? robotModel;
    public SceneObject? transformationModel;
}
