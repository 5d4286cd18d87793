namespace Wallmate.Engine.Animation;

/// <summary>What a track of a state's clip changes on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>"position.x": the local position's x.</summary>
    PositionX,

    /// <summary>"position.y": the local position's y.</summary>
    PositionY,

    /// <summary>"rotation": the local rotation about z, in degrees.</summary>
    Rotation,

    /// <summary>"scale.x": the local scale's x.</summary>
    ScaleX,

    /// <summary>"scale.y": the local scale's y.</summary>
    ScaleY,

    /// <summary>"scale": the local scale's x and y together.</summary>
    Scale,

    /// <summary>"active": whether the object is active (keys hold true or false; always stepped).</summary>
    Active,

    /// <summary>"material.NAME": a float property of the material of the object's mesh or sprite renderer.</summary>
    MaterialFloat,

    /// <summary>"sprite": the sprite renderer shows the driver's texture of that name (always stepped).</summary>
    Sprite,
}
