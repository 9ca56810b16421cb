namespace Fernhaul.Engine;

/// <summary>How a configurable joint treats one axis of motion.</summary>
public enum ConfigurableJointMotion { Locked, Limited, Free }

/// <summary>A joint limit: the distance (linear) or angle in degrees (angular) it allows.</summary>
/// <remarks>
/// <see cref="Bounciness"/> and <see cref="ContactDistance"/> are kept for authoring: the solver's
/// limits act only when exceeded and do not bounce, which is what a soft (sprung) limit does anyway.
/// </remarks>
[Serializable]
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;
}

/// <summary>Makes a limit soft: beyond it a spring (N/m or N·m/rad) and damper pull back instead of a hard stop.</summary>
[Serializable]
public struct SoftJointLimitSpring
{
    public float Spring;
    public float Damper;
}

/// <summary>A drive pulling a joint axis towards its target with a spring and damper, its force capped.</summary>
[Serializable]
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    /// <summary>The largest force the drive applies; 0 makes the drive do nothing.</summary>
    public float MaximumForce;
}

/// <summary>Hinge limits in degrees.</summary>
[Serializable]
public struct JointLimits
{
    public float Min;
    public float Max;
}

/// <summary>A hinge motor: target speed in degrees per second, with the most torque it may use.</summary>
[Serializable]
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
}

/// <summary>Turns a spring and damper into Jitter2's softness and bias for a step of <c>h</c> seconds.</summary>
internal static class SoftConstraint
{
    /// <summary>
    /// Jitter2 solves <c>λ = −(Jv + bias·C/h + softness/h·λ_acc) / (K + softness/h)</c>, the soft
    /// constraint form where softness = 1/(c + h·k) and bias = h·k/(c + h·k) for a spring k and
    /// damper c (absolute units, independent of the bodies' masses).
    /// </summary>
    public static (float Softness, float Bias) From(float spring, float damper, float h)
    {
        var k = Math.Max(0, spring);
        var c = Math.Max(0, damper);
        var d = c + h * k;
        if (d <= 1e-9f) return (1e6f, 0f); // no spring at all: practically no constraint
        return (1f / d, h * k / d);
    }
}
