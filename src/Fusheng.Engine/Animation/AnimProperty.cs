namespace Fusheng.Engine;

/// <summary>The node property a clip's track drives.</summary>
public enum AnimProperty
{
    /// <summary>Anchored position x.</summary>
    PositionX,

    /// <summary>Anchored position y.</summary>
    PositionY,

    /// <summary>Local scale x.</summary>
    ScaleX,

    /// <summary>Local scale y.</summary>
    ScaleY,

    /// <summary>Local scale, the same on every axis.</summary>
    Scale,

    /// <summary>Turn about the vertical axis, in degrees.</summary>
    RotationY,

    /// <summary>Opacity of the node's alpha group.</summary>
    Alpha,

    /// <summary>Opacity of the node's graphic colour (image, label, mesh).</summary>
    ColorA,

    /// <summary>The node's active flag: shown from 0.5 up, hidden below.</summary>
    Active,
}
