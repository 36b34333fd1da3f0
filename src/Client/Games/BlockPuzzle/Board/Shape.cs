using Engine;
using Gridmoor.Scripts.LevelsData;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>A shape on the board or in a deck, made from a shape template.</summary>
public class Shape : Behaviour
{
    public ShapeTemplate? shapeTemplate;
}
