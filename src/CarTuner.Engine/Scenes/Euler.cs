using System.Numerics;

namespace CarTuner.Engine.Scenes;

/// <summary>
/// Euler angles in degrees. The rotation turns about z first, then x, then y (roll, pitch, yaw),
/// each about the parent's axes.
/// </summary>
public static class Euler
{
    private const float DegreesToRadians = float.Pi / 180f;

    public static Quaternion ToQuaternion(float xDegrees, float yDegrees, float zDegrees) =>
        Quaternion.CreateFromYawPitchRoll(yDegrees * DegreesToRadians, xDegrees * DegreesToRadians, zDegrees * DegreesToRadians);

    /// <summary>The angles (x, y, z) in degrees, each within −180 .. 180, that give the rotation.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of yaw (y) · pitch (x) · roll (z).
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float pitch, yaw, roll;
        if (float.Abs(sinPitch) >= 0.99999f)
        {
            pitch = float.CopySign(float.Pi / 2, sinPitch);
            yaw = 2f * float.Atan2(q.Y, q.W);
            roll = 0;
        }
        else
        {
            pitch = float.Asin(sinPitch);
            yaw = float.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1 - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            roll = float.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1 - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }

        return new Vector3(Wrap(pitch / DegreesToRadians), Wrap(yaw / DegreesToRadians), Wrap(roll / DegreesToRadians));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
