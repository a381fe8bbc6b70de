using Kestrune.Engine;

namespace Kestrune.Match;

/// <summary>One screen position's set of objects, so the scene can hand over an array of arrays.</summary>
public sealed class Holder
{
    public GameObject[] objectsArray = [];
}
