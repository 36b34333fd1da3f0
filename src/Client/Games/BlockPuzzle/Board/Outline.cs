using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Tweening;

namespace Gridmoor.Scripts.Gameplay;

/// <summary>The frame drawn around a line during the drag preview and around the playable area in the tutorial.</summary>
public class Outline : Behaviour
{
    public const float PulseAlpha = 0.5f;
    public const float PulseSeconds = 0.5f;

    public UISprite? sprite;
    public UISprite? image1;

    protected override void Awake() => sprite ??= GameObject.GetComponent<UISprite>();

    /// <summary>Places the frame at <paramref name="center"/> with the size (whole pixels, truncated) and colour given.</summary>
    public void Init(Vector3 center, Vector2 sizeInLocalSpace, Color color)
    {
        Transform.LocalPosition = center;
        int width = (int)sizeInLocalSpace.X, height = (int)sizeInLocalSpace.Y;
        if (sprite is not null)
        {
            sprite.SetWidth(width);
            sprite.SetHeight(height);
            sprite.SetColor(color);
        }
        if (image1 is not null)
        {
            image1.SetWidth(width);
            image1.SetHeight(height);
        }
    }

    /// <summary><see cref="Init"/>, then a pulse of the frame's alpha to half and back, for as long as it shows.</summary>
    public void Play(Vector3 center, Vector2 size, Color colour)
    {
        Init(center, size, colour);
        if (sprite is not null) WidgetTweens.Fade(sprite, PulseAlpha, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
        if (image1 is not null) WidgetTweens.Fade(image1, PulseAlpha, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
    }
}
