using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Data;

namespace Fernhaul.Towing;

/// <summary>
/// The winch of the mission's vehicle. Armed, the next touch that hits a surface of
/// <see cref="inputMask"/> within 70 units fixes the cable there (moved 2.5 units down when no
/// ground lies within 3 units below it). While the drag button is held the vehicle is moved
/// straight at the fixed point at 0.8 units per second; closer than 2 or farther than 70 units the
/// winch stops and presses the stop button. The cable is drawn every frame from the vehicle's
/// outlet (its child "PlayerWinch").
/// </summary>
public class WinchLogic : Behaviour
{
    public const string OutletName = "PlayerWinch";
    public const float Reach = 70f;
    public const float ArriveDistance = 2f;
    public const float PullSpeed = 0.8f;
    public const float GroundCheck = 3f;
    public const float Correction = 2.5f;
    public const float CableWidth = 0.1f;

    /// <summary>The on-screen button that arms the winch (shown and hidden with the other two).</summary>
    public Button? armButton;
    public Button? dragButton;
    public Button? stopButton;
    public int inputMask = Physics.AllLayers;
    public int groundMask = Physics.AllLayers;

    private Vector3 _hitPoint;
    private Transform? _hitTransform;
    private Transform? _playerWinchPoint;
    private LineRenderer? _lineRenderer;
    private Vector3[] _positions = new Vector3[2];
    private bool _attached;
    private bool _updateDrag;
    private bool _canAttach;
    private Rigidbody? _playerBody;
    private PointerEventTrigger? _eventTrigger;

    /// <summary>The scene's winch (a destroyed one counts as absent).</summary>
    public static WinchLogic? Instance => Instances.Get<WinchLogic>();

    public bool Attached => _attached;

    /// <summary>Whether the drag button is held.</summary>
    public bool Dragging => _updateDrag;

    /// <summary>Whether the winch is armed.</summary>
    public bool Armed => _canAttach;

    /// <summary>Where the cable is fixed.</summary>
    public Vector3 HitPoint => _hitPoint;

    /// <summary>The two ends of the cable as last drawn.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>The winch sets itself up for the player's vehicle when the mission starts.</summary>
    protected override void OnCreated() =>
        MissionStarts.Of(GameObject.Runtime).Subscribe(this, MissionStartOrder.Winch, start =>
        {
            if (IsActiveAndEnabled) Init(start.Vehicle.GameObject);
        });

    /// <summary>Sets the winch up for the vehicle of the mission started last.</summary>
    public void Init() => Init(MissionStarts.Of(GameObject.Runtime).Vehicle is { } vehicle ? vehicle.GameObject : null);

    /// <summary>Sets the winch up for <paramref name="vehicle"/>.</summary>
    public void Init(GameObject? vehicle)
    {
        _playerWinchPoint = vehicle ? vehicle.Transform.FindDeep(OutletName) : null;
        _playerBody = vehicle ? vehicle.GetComponent<Rigidbody>() : null;
        _lineRenderer = GetComponent<LineRenderer>();
        _attached = _updateDrag = _canAttach = false;
        _eventTrigger = dragButton ? dragButton.GetComponent<PointerEventTrigger>() ?? dragButton.GameObject.AddComponent<PointerEventTrigger>() : null;
        // A vehicle without a cable outlet has no winch: its controls are hidden.
        var has = (bool)_playerWinchPoint;
        foreach (var button in new[] { armButton, dragButton, stopButton })
            if (button) button.GameObject.SetActive(has);
        if (_lineRenderer) _lineRenderer.Enabled = has;
        if (!_playerWinchPoint) return;
        _positions = [_playerWinchPoint.Position, _playerWinchPoint.Position];
        DrawWinch();
        DragButtonLogic();
    }

    /// <summary>Adds the drag button's entries: holding it over the button pulls.</summary>
    public void DragButtonLogic()
    {
        if (!_eventTrigger) return;
        _eventTrigger.Add(PointerEventKind.PointerEnter, _ => _updateDrag = true);
        _eventTrigger.Add(PointerEventKind.PointerExit, _ => _updateDrag = false);
    }

    /// <summary>Arms or disarms the winch.</summary>
    public void CanAttach(bool attach) => _canAttach = attach && _playerWinchPoint;

    public void StopDragging() => _attached = _updateDrag = _canAttach = false;

    /// <summary>Stops the winch and presses the stop button.</summary>
    public void InvokeStopButton()
    {
        StopDragging();
        if (stopButton) stopButton.OnClick.Invoke();
    }

    protected override void OnFrame()
    {
        if (!_playerWinchPoint) return;
        if (_canAttach)
        {
            var events = EventSystem.Current;
            foreach (var touch in Input.Pointers)
            {
                // A touch on the head-up display works the controls, not the winch; elsewhere it aims
                // through whichever view the player has on (chase, orbit or top).
                if (events is not null && events.IsPointerOverUi(touch.Id) || Camera.AtScreenPoint(touch.Position) is not { } camera) continue;
                var ray = camera.ScreenPointToRay(touch.Position);
                if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, Reach, inputMask)) Attach(hit);
            }
        }
        DrawWinch();
    }

    private void Attach(RaycastHit hit)
    {
        _hitPoint = hit.Point;
        _hitTransform = hit.Transform;
        Log.Info("The Winch's been attached to " + (_hitTransform ? _hitTransform.Name : ""));
        if (!Physics.Raycast(_hitPoint, -Vector3.UnitY, GroundCheck, groundMask))
        {
            _hitPoint -= Vector3.UnitY * Correction;
            Log.Debug("Correction");
        }
        _attached = true;
        _canAttach = false;
    }

    private void DrawWinch()
    {
        if (!_playerWinchPoint) return;
        _positions[0] = _playerWinchPoint.Position;
        _positions[1] = _attached ? _hitPoint : _positions[0];
        if (!_lineRenderer) return;
        _lineRenderer.SetPositions(_positions);
        _lineRenderer.StartWidth = CableWidth;
        _lineRenderer.EndWidth = CableWidth;
    }

    protected override void OnPhysicsStep()
    {
        if (!_playerWinchPoint || !_attached) return;
        var outlet = _playerWinchPoint.Position;
        var d = Vector3.Distance(outlet, _hitPoint);
        if (_updateDrag)
        {
            if (d > Reach || d < ArriveDistance)
            {
                InvokeStopButton();
                return;
            }
            if (_playerBody) _playerBody.Velocity = Vector3.Normalize(_hitPoint - outlet) * PullSpeed;
        }
        if (_attached && d > Reach) InvokeStopButton();
    }
}
