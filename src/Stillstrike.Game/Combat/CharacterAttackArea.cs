using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>
/// The marking of a character's reach on the ground and the switch between the two attack shapes: a
/// rectangle ahead (one wide line) or an angular sector (a <see cref="FieldOfView"/>). Grey at rest, red
/// while a strike is live. Exactly one of its two children, the field of view and the line, is active.
/// </summary>
public sealed class CharacterAttackArea : Component
{
    [Editable] private bool _isRect;
    [Editable] private bool _useLocalDistance;
    [Editable] private float _localDistance = 1f;
    [Editable] private float _localWidth = 1f;
    [Editable] private float _localAttackAngle = 60f;

    // Colors
    [Editable] private Color _attackBeginColor = new(1f, 0f, 0f, 1f);
    [Editable] private Color _attackEndColor = new(0.5f, 0.5f, 0.5f, 1f);

    private FieldOfView? _fieldOfView;
    private LineRenderer? _line;
    private CharacterAttackBehaviour? _attackBehaviour;

    private readonly Vector3[] _linePoints = new Vector3[2];

    public bool IsRect => _isRect;

    public IReadOnlyList<PhysicsBody> FieldOfViewVisibleTargets => FieldOfView.VisibleTargets;

    public FieldOfView FieldOfView => _fieldOfView ?? throw new InvalidOperationException($"Attack area \"{Name}\" has no FieldOfView below it.");

    public LineRenderer Line => _line ?? throw new InvalidOperationException($"Attack area \"{Name}\" has no line renderer below it.");

    /// <summary>For templates: the shape at creation.</summary>
    public bool StartsAsRect
    {
        set => _isRect = value;
    }

    /// <summary>For templates: draw with own sizes instead of the character's parameters.</summary>
    public void UseLocalDistance(float distance, float width, float attackAngle)
    {
        _useLocalDistance = true;
        _localDistance = distance;
        _localWidth = width;
        _localAttackAngle = attackAngle;
    }

    /// <summary>For templates: the colours at rest and while a strike is live.</summary>
    public void SetColors(Color attackBegin, Color attackEnd)
    {
        _attackBeginColor = attackBegin;
        _attackEndColor = attackEnd;
    }

    protected override void Awake()
    {
        _fieldOfView = GetComponentInChildren<FieldOfView>();
        _line = GetComponentInChildren<LineRenderer>();
        _attackBehaviour = GetComponentInParent<CharacterAttackBehaviour>();
        Line.UseWorldSpace = false;
        SetAttackAreaType(_isRect);
        // Listened to for the area's whole life: an enemy's area is shown and hidden with each attack, and
        // subscribing on each showing would allocate in the fight.
        if (_attackBehaviour is null) return;
        _attackBehaviour.AttackBegin += OnStrikeBegin;
        _attackBehaviour.AttackEnd += OnStrikeEnd;
    }

    protected override void OnEnable() => SetColorToGray();

    protected override void Start() => DrawAttackArea();

    protected override void OnDestroy()
    {
        if (_attackBehaviour is null) return;
        _attackBehaviour.AttackBegin -= OnStrikeBegin;
        _attackBehaviour.AttackEnd -= OnStrikeEnd;
    }

    private void OnStrikeBegin()
    {
        if (IsActiveAndEnabled) SetColorToRed();
    }

    private void OnStrikeEnd()
    {
        if (IsActiveAndEnabled) SetColorToGray();
    }

    public void SetAttackAreaType(bool isRect)
    {
        _isRect = isRect;
        FieldOfView.SceneObject.SetActive(!isRect);
        Line.SceneObject.SetActive(isRect);
        SetColorToGray();
        DrawAttackArea();
    }

    public void DrawAttackArea()
    {
        if (_useLocalDistance)
        {
            Draw(_localDistance, _localWidth, _localAttackAngle);
            return;
        }
        var attack = _attackBehaviour
            ?? throw new InvalidOperationException($"Attack area \"{Name}\" has no attack behaviour above it; give it its own sizes.");
        Draw(attack.Length, attack.Width, attack.AttackAngle);
    }

    private void Draw(float distance, float width, float angle)
    {
        if (_isRect)
        {
            _linePoints[0] = Transform.LocalPosition;
            _linePoints[1] = new Vector3(0f, 0f, distance);
            Line.PositionCount = 2;
            Line.SetPositions(_linePoints);
            Line.StartWidth = width;
            Line.EndWidth = width;
            return;
        }
        FieldOfView.viewRadius = distance;
        FieldOfView.viewAngle = angle;
    }

    public void SetColorToGray() => Paint(_attackEndColor);

    public void SetColorToRed() => Paint(_attackBeginColor);

    private void Paint(Color color)
    {
        if (_isRect)
        {
            Line.StartColor = color;
            Line.EndColor = color;
            return;
        }
        FieldOfView.SetColor(color);
    }
}
