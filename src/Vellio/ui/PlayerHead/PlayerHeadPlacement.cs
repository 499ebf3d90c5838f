using System.Numerics;

namespace UI;

/// <summary>
/// Where a head card goes on screen for one frame, worked out from the head's screen point alone.
/// A head in front of the camera keeps its card on screen: on the head while it is inside the margins,
/// otherwise clamped inside the edge with a pointer turned toward the head, and its bubble stays readable
/// there. Only a head behind the camera (the card keeps its place) or beyond <c>far</c> hides the bubble.
/// </summary>
/// <param name="Move">The card goes to <see cref="Point"/> this frame.</param>
/// <param name="Point">Screen pixels, y down.</param>
/// <param name="ChatVisible">The bubble may show.</param>
/// <param name="Pointing">The card is away from the head: its pointer shows, turned by <see cref="Angle"/>.</param>
/// <param name="Angle">Degrees clockwise on screen from "to the right" toward the head.</param>
public readonly record struct PlayerHeadPlacement(bool Move, Vector2 Point, bool ChatVisible, bool Pointing, float Angle)
{
    /// <summary>Closer than this (pixels) the card counts as standing on the head.</summary>
    public const float ON_HEAD = 1f;

    /// <param name="screen">The head's screen point (pixels, y down) and, in z, its depth in front of the camera.</param>
    /// <param name="distance">The head's distance from the camera, metres.</param>
    /// <param name="left">Leftmost x the card's foot may stand at; likewise <paramref name="right"/>, <paramref name="top"/>, <paramref name="bottom"/>.</param>
    /// <param name="far">Beyond this distance the speaker is too small to tell apart: no bubble.</param>
    /// <param name="firstTime">The card has never been placed.</param>
    public static PlayerHeadPlacement Of(Vector3 screen, float distance, float left, float top, float right, float bottom, float far, bool firstTime)
    {
        right = MathF.Max(left, right);
        bottom = MathF.Max(top, bottom);
        // Behind the camera (or on its plane, where the projection says nothing) the card keeps its place;
        // never placed yet, it waits in the bottom-left corner.
        if (!(screen.Z > 0) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
            return new PlayerHeadPlacement(firstTime, new Vector2(left, bottom), false, false, 0);
        var head = new Vector2(screen.X, screen.Y);
        var at = new Vector2(Math.Clamp(head.X, left, right), Math.Clamp(head.Y, top, bottom));
        var toward = head - at;
        bool pointing = toward.LengthSquared() > ON_HEAD * ON_HEAD;
        float angle = pointing ? MathF.Atan2(toward.Y, toward.X) * 180f / MathF.PI : 0;
        return new PlayerHeadPlacement(true, at, distance <= far, pointing, angle);
    }

    /// <summary>
    /// Where the pointer's centre goes, relative to the card's foot (canvas units, y down): just outside the
    /// edge of the box (centre <paramref name="centre"/>, half sizes <paramref name="half"/>) along the line
    /// from its centre toward the head.
    /// </summary>
    public Vector2 PointerAt(Vector2 centre, Vector2 half, float reach)
    {
        float a = Angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(dir.X) > 1e-5f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-5f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return centre + dir * (MathF.Min(tx, ty) + reach);
    }
}
