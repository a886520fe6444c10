using System.Numerics;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>Links road nodes pairwise: pick a source and a linked node, then add the link, or take back the source's last one.</summary>
public sealed class TrafficNodeClick : Component
{
    public bool isWork;

    public Node? sourceNode;

    public Node? linkedNode;

    public bool sourceNodeIsSet;

    public bool linkedNodeIsSet;

    /// <summary>The link being prepared; its spacer is set before it is added.</summary>
    public NodeLink newLink = new();

    public string linkNodes = "Link nodes";

    public string clearNodes = "Clear nodes";

    public string deleteLink = "Delete link";

    /// <summary>Adds the prepared link from the source to the linked node, once both are picked.</summary>
    public void CreateLink()
    {
        if (!sourceNodeIsSet || !linkedNodeIsSet || sourceNode is null || linkedNode is null)
        {
            return;
        }
        newLink.Link = linkedNode;
        sourceNode.NodeLinks.Add(newLink);
        Engine.Log.Info("New link added in: " + sourceNode.Name + " to: " + linkedNode.Name);
        ClearSources();
    }

    public void ClearSources()
    {
        sourceNodeIsSet = false;
        linkedNodeIsSet = false;
        sourceNode = null;
        linkedNode = null;
        newLink = new NodeLink();
    }

    /// <summary>Removes the source's last link.</summary>
    public void DeleteLink()
    {
        if (!sourceNodeIsSet || sourceNode is null)
        {
            return;
        }
        if (sourceNode.NodeLinks.Count == 0)
        {
            Engine.Log.Info(sourceNode.Name + " don't have links.");
            return;
        }
        sourceNode.NodeLinks.RemoveAt(sourceNode.NodeLinks.Count - 1);
        Engine.Log.Info("Last link in: " + sourceNode.Name + "was been deleted.");
    }
}

/// <summary>
/// Places chains of road nodes where the designer clicks, and takes the last one back. The choices that the
/// editor kept per session are fields of the one tool in the scene.
/// </summary>
public sealed class TrafficPointClick : Component, IEngineService
{
    public bool SelectCarTraffic;

    public bool SelectPedestrianTraffic;

    public bool SelectPedestrianNodeNet;

    public bool DrawCursor;

    public int netLenth = 5;

    public float distanceBetweenNodes = 10f;

    public bool connectNextNode = true;

    public Vector3 CursorPosition;

    /// <summary>The last car node and the last pedestrian node placed.</summary>
    public SceneObject? CarsNode;

    public SceneObject? PedestrainNode;

    public bool CarTrafficSelected;

    public bool PedestrianTrafficSelected;

    public bool PedestrianNodeNetSelected;

    public bool DrawCursorSelected;

    public int NodeNetLenth = 5;

    public float DistanceBetweenNodes = 5f;

    public bool ConnectNextNode = true;

    public string DeleteLastPoint = "";

    public string ClearLastPoint = "";

    /// <summary>The node objects placed, oldest first.</summary>
    public List<SceneObject> tmpArray = [];

    public List<SceneObject> pedestrianList = [];

    public bool selectCarTrafficCurrState;

    public bool selectPedestrainTrafficCurrState;

    public bool selectPedestrianNodeNetCurrState;

    /// <summary>The scene's tool, found on first use; null, with an error in the log, when the scene has none.</summary>
    public static TrafficPointClick? Instance
    {
        get
        {
            var found = GameServices.Find<TrafficPointClick>();
            if (found is null)
            {
                Overcity.Engine.Engine.Current.Log.Error("TrafficManagerBCKP/TrafficPointClick отсутствует на сцене");
            }
            return found;
        }
    }

    /// <summary>Destroys the last node placed; the one before it becomes the last car or pedestrian node again.</summary>
    public void CtrlZ()
    {
        if (tmpArray.Count == 0)
        {
            return;
        }
        var last = tmpArray[^1];
        tmpArray.RemoveAt(tmpArray.Count - 1);
        Engine.DestroyImmediate(last);
        if (tmpArray.Count == 0)
        {
            return;
        }
        var previous = tmpArray[^1];
        var parentName = previous.Transform.Parent?.SceneObject.Name;
        if (parentName == "VehicleNodes")
        {
            CarsNode = previous;
        }
        else if (parentName == "PedestrianNodes")
        {
            PedestrainNode = previous;
        }
    }

    /// <summary>Empties the links of the last node placed.</summary>
    public void ClearLastLinks()
    {
        if (tmpArray.Count > 0 && tmpArray[^1].GetComponent<Node>() is { } node)
        {
            node.NodeLinks.Clear();
        }
    }
}
