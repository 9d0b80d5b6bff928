using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Battle;

/// <summary>
/// The on-screen stick. Sits on the stick's touch area, moves the knob under the finger and
/// publishes the direction as the "Horizontal" and "Vertical" axes: while a finger is down the
/// direction always has length 1. The base's parent must have its origin at the screen's
/// bottom-left corner (the base's local position, scaled, is its screen position).
/// </summary>
public class MoveController : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float TOP_MOVE = 24f;

    public Transform? m_ControlTop;
    public Transform? m_ControlDown;
    public string horizontalAxisName = VirtualInput.Horizontal;
    public string verticalAxisName = VirtualInput.Vertical;
    public float m_interpolation = 30f;

    private VirtualInput.VirtualAxis? m_HorizontalVirtualAxis;
    private VirtualInput.VirtualAxis? m_VerticalVirtualAxis;
    private Vector3 origTop;
    private float origDownX, origDownY;
    private CanvasScaler? canvasScaler;
    private bool _scalerLooked;
    private float m_currentX, m_currentY;

    public float currentX => m_currentX;
    public float currentY => m_currentY;

    protected override void OnEnable()
    {
        m_HorizontalVirtualAxis = new VirtualInput.VirtualAxis(horizontalAxisName);
        m_VerticalVirtualAxis = new VirtualInput.VirtualAxis(verticalAxisName);
        VirtualInput.RegisterAxis(m_HorizontalVirtualAxis);
        VirtualInput.RegisterAxis(m_VerticalVirtualAxis);
    }

    protected override void OnDisable()
    {
        m_HorizontalVirtualAxis?.Remove();
        m_VerticalVirtualAxis?.Remove();
    }

    protected override void Start()
    {
        if (m_ControlTop is not null) origTop = m_ControlTop.localPosition;
        var s = ScreenScale();
        if (m_ControlDown is not null)
        {
            origDownX = m_ControlDown.localPosition.X / s.X;
            origDownY = m_ControlDown.localPosition.Y / s.Y;
        }
    }

    /// <summary>
    /// Canvas units per screen pixel. The scaler's real factor is used on both axes: it matches the
    /// reference-over-screen ratio whenever the window has the reference shape, and keeps the
    /// stick centred under the finger when it does not.
    /// </summary>
    private Vector2 ScreenScale()
    {
        if (!_scalerLooked)
        {
            _scalerLooked = true;
            var canvas = Canvas.FindRootCanvas(transform);
            canvasScaler = canvas?.GetComponent<CanvasScaler>();
        }
        if (canvasScaler is null || !canvasScaler.enabled) return Vector2.One;
        float f = canvasScaler.ComputeScaleFactor(Screen.width, Screen.height);
        return f > 0 ? new Vector2(1f / f, 1f / f) : Vector2.One;
    }

    public void OnPointerDown(PointerEventData e)
    {
        var p = e.position;
        var d = new Vector3(MathF.Truncate(p.X - origTop.X - origDownX), MathF.Truncate(p.Y - origTop.Y - origDownY), 0f);
        SetKnob(origTop + Direction(d) * TOP_MOVE);
        Publish();
    }

    public void OnDrag(PointerEventData e)
    {
        var p = e.position;
        float tx = MathF.Truncate(p.X - origDownX);
        float ty = MathF.Truncate(p.Y - origDownY);
        float k = MathF.Min(1f, Time.deltaTime * m_interpolation);
        m_currentX += (tx - m_currentX) * k;
        m_currentY += (ty - m_currentY) * k;
        SetKnob(origTop + Direction(new Vector3(m_currentX, m_currentY, 0f)) * TOP_MOVE);
        Publish();
    }

    public void OnPointerUp(PointerEventData e)
    {
        SetKnob(origTop);
        m_HorizontalVirtualAxis?.Update(0f);
        m_VerticalVirtualAxis?.Update(0f);
    }

    /// <summary>Unit direction, or none for a zero offset (a touch right on the rest point).</summary>
    private static Vector3 Direction(Vector3 d) => d.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(d);

    private void SetKnob(Vector3 local)
    {
        if (m_ControlTop is not null) m_ControlTop.localPosition = local;
    }

    private void Publish()
    {
        if (m_ControlTop is null) return;
        var k = m_ControlTop.localPosition;
        m_HorizontalVirtualAxis?.Update((k.X - origTop.X) / TOP_MOVE);
        m_VerticalVirtualAxis?.Update((k.Y - origTop.Y) / TOP_MOVE);
    }
}
