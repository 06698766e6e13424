namespace Folio.Engine.Resources;

using System.Numerics;

/// <summary>A rectangle of a texture shown as a picture by UI images and sprite renderers.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, SpriteRect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect ?? new SpriteRect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit,
            "a sprite needs a positive number of pixels per unit");
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>The part of the texture, in pixels from its top left.</summary>
    public SpriteRect Rect { get; }

    /// <summary>The point the sprite is placed by, (0, 0) its bottom left and (1, 1) its top right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per world unit, for sprite renderers.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units when drawn by a sprite renderer at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

/// <summary>A rectangle in texture pixels, from the texture's top left.</summary>
public readonly record struct SpriteRect(float X, float Y, float Width, float Height);
