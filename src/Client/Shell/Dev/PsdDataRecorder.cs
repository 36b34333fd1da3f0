using Engine;

namespace Calyx.PSD2UI;

/// <summary>One imported layer id and the scene object's transform it belongs to.</summary>
[Serializable]
public sealed class PsdHashIDNode
{
    public int hashID;
    public Transform? transform;
}

/// <summary>
/// Records which scene object an imported layer id belongs to. The two lookup maps are built from the
/// list on their first use and then kept: nodes added or removed afterwards are not seen by them.
/// </summary>
public sealed class PsdDataRecorder : Behaviour
{
    public List<PsdHashIDNode> psdHashIDNodeList = [];

    private Dictionary<int, Transform>? transformsById;
    private Dictionary<Transform, int>? idsByTransform;

    public void AddNode(int hashID, Transform transform) =>
        psdHashIDNodeList.Add(new PsdHashIDNode { hashID = hashID, transform = transform });

    public void RemoveNode(int index) => psdHashIDNodeList.RemoveAt(index);

    /// <summary>The id recorded for the transform; -1 when there is none.</summary>
    public int GetHashID(Transform transform)
    {
        idsByTransform ??= BuildIdMap();
        return transform != null && idsByTransform.TryGetValue(transform, out int id) ? id : -1;
    }

    /// <summary>The transform recorded for the id; none when there is none.</summary>
    public Transform? GetTransform(int hashID)
    {
        transformsById ??= BuildTransformMap();
        return transformsById.TryGetValue(hashID, out var transform) ? transform : null;
    }

    /// <summary>The first node of an id wins, as it would in a lookup of the list.</summary>
    private Dictionary<int, Transform> BuildTransformMap()
    {
        var map = new Dictionary<int, Transform>();
        foreach (var node in psdHashIDNodeList)
        {
            if (node?.transform != null)
                map.TryAdd(node.hashID, node.transform);
        }
        return map;
    }

    private Dictionary<Transform, int> BuildIdMap()
    {
        var map = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        foreach (var node in psdHashIDNodeList)
        {
            if (node?.transform != null)
                map.TryAdd(node.transform, node.hashID);
        }
        return map;
    }
}
