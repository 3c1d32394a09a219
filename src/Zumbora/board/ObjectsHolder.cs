using Zumbora.Engine;

namespace Zumbora;

/// <summary>Holds the objects of one corner, listed per corner on the match screen.</summary>
public sealed class ObjectsHolder
{
    public GameObject[] objectsArray = [];
}
