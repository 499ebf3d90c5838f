using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>Hit-test filter: a hit counts only while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 canvasPoint) => Owner.ActiveInHierarchy;
}

/// <summary>Draws nothing but takes part in hit-testing: an invisible touch area.</summary>
public sealed class NonDrawingGraphic : Graphic
{
    public override void Draw(UIDrawContext ctx, UIRect rect) { }
    public override bool AddDrawState(ref UIDrawState state) => true;
}
