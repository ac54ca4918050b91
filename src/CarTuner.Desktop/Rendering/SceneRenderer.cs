using System.Numerics;
using CarTuner.Engine;
using Raylib_cs;

namespace CarTuner.Desktop.Rendering;

/// <summary>
/// Draws a snapshot's shapes through its cameras into the current render target.
/// </summary>
/// <remarks>
/// Cameras draw in scene order, layered: the first clears to the sky, each later one clears only
/// depth and draws over the picture so far, so with one enabled camera (the usual case) it fills
/// the view. A camera looks along its object's local +Z with local +Y up and +X to the right of
/// the picture, so a scene's numbers mean what they say: an object at larger z is further ahead,
/// a yaw of +90° turns the view to the right. Shapes beyond the draw distance or outside the
/// view are skipped; shadows fall along the sun's rays onto planes and wide flat slabs.
/// </remarks>
internal sealed class SceneRenderer
{
    internal const float Near = 0.05f;
    /// <summary>The sky: one flat colour, cleared rather than drawn (a drawn gradient cost more than all 300 boxes of a busy scene under software GL).</summary>
    internal static readonly Color Sky = new(150, 186, 224, 255);

    private readonly ShapeDrawer _drawer = new();
    private readonly List<ShadowReceiver> _receivers = [];

    /// <summary>Draws the frame's scenes through every rendering camera into a target of the given aspect ratio.</summary>
    public void Draw(SceneSnapshot scene, float aspect, float drawDistance, bool shadows)
    {
        if (shadows)
        {
            FindReceivers(scene);
        }

        var cameras = scene.Cameras;
        for (var c = 0; c < cameras.Count; c++)
        {
            if (c == 0)
            {
                Raylib.ClearBackground(Sky);
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }

            DrawView(scene, cameras[c], aspect, drawDistance, shadows);
        }
    }

    private void DrawView(SceneSnapshot scene, CameraView view, float aspect, float drawDistance, bool shadows)
    {
        var fov = FieldOfView(view);
        var camera = new Camera3D(view.Position, view.Position + view.Forward, view.Up, fov, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Near, Math.Max(drawDistance, Near * 2));
        Raylib.BeginMode3D(camera);

        // Mirror the picture's x so that the object's +X is to the right when it looks along +Z;
        // the mirror turns the winding of every face, so the front faces are now the culled side.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);

        var frustum = new Frustum(view, fov, aspect, drawDistance);
        for (var i = 0; i < scene.ItemCount; i++)
        {
            ref var item = ref scene.Item(i);
            if (frustum.Sees(item.Centre, item.Radius))
            {
                _drawer.Draw(item);
            }
        }

        if (shadows && _receivers.Count > 0)
        {
            DrawShadows(scene, view, drawDistance);
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    /// <summary>The vertical field of view a camera draws with, in degrees.</summary>
    internal static float FieldOfView(CameraView view) => Math.Clamp(view.FieldOfView, 1f, 179f);

    private void FindReceivers(SceneSnapshot scene)
    {
        _receivers.Clear();
        for (var i = 0; i < scene.ItemCount; i++)
        {
            ref var item = ref scene.Item(i);
            if (!item.Receives)
            {
                continue;
            }

            var m = item.Transform;
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var normal = Vector3.Normalize(Vector3.Cross(az, ax) * (m.GetDeterminant() < 0 ? -1 : 1));
            if (!float.IsFinite(normal.X))
            {
                continue;
            }

            var origin = m.Translation;
            if (item.Kind == ShapeKind.Box)
            {
                // The slab's face that looks up.
                var side = Vector3.Dot(ay, normal) >= 0 ? 1 : -1;
                normal *= side;
                origin += ay * (0.5f * side);
            }
            else if (normal.Y < 0)
            {
                normal = -normal;
            }

            if (normal.Y > 0.5f && Vector3.Dot(normal, ShapeDrawer.ToLight) > 0.05f)
            {
                _receivers.Add(new ShadowReceiver(i, origin, normal, ax, az, ShapeDrawer.ShadowColor(item, normal)));
            }
        }
    }

    private void DrawShadows(SceneSnapshot scene, CameraView view, float drawDistance)
    {
        for (var i = 0; i < scene.ItemCount; i++)
        {
            ref var item = ref scene.Item(i);
            if (item.Receives || item.Kind == ShapeKind.Plane || Vector3.Distance(item.Centre, view.Position) > drawDistance + item.Radius)
            {
                continue;
            }

            // The nearest receiver below the shape along the sun's rays.
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var r = 0; r < _receivers.Count; r++)
            {
                var receiver = _receivers[r];
                var height = Vector3.Dot(item.Centre - receiver.Origin, receiver.Normal);
                if (height < -item.Radius * 0.5f)
                {
                    continue;
                }

                var along = height / Vector3.Dot(receiver.Normal, ShapeDrawer.ToLight);
                if (along < bestDistance && receiver.Covers(item.Centre - (ShapeDrawer.ToLight * along)))
                {
                    best = r;
                    bestDistance = along;
                }
            }

            if (best >= 0)
            {
                var receiver = _receivers[best];
                // Lifted off the surface enough to win the depth test at that distance.
                var lift = 0.004f + (0.0004f * Vector3.Distance(receiver.Origin, view.Position));
                _drawer.DrawShadow(item, receiver, lift);
            }
        }
    }

    /// <summary>The camera's view volume, for skipping shapes that cannot show (the level benchmarks cull with it too).</summary>
    internal readonly struct Frustum
    {
        private readonly Vector3 _eye;
        private readonly Vector3 _forward;
        private readonly Vector3 _up;
        private readonly Vector3 _right;
        private readonly float _tanY;
        private readonly float _tanX;
        private readonly float _secY;
        private readonly float _secX;
        private readonly float _far;

        public Frustum(CameraView view, float fovDegrees, float aspect, float far)
        {
            _eye = view.Position;
            _forward = view.Forward;
            _up = view.Up;
            _right = Vector3.Cross(view.Up, view.Forward);
            _tanY = float.Tan(fovDegrees * float.Pi / 360f);
            _tanX = _tanY * aspect;
            _secY = float.Sqrt(1 + (_tanY * _tanY));
            _secX = float.Sqrt(1 + (_tanX * _tanX));
            _far = far;
        }

        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - _eye;
            var z = Vector3.Dot(d, _forward);
            if (z < Near - radius || z > _far + radius)
            {
                return false;
            }

            return float.Abs(Vector3.Dot(d, _right)) - (z * _tanX) <= radius * _secX
                && float.Abs(Vector3.Dot(d, _up)) - (z * _tanY) <= radius * _secY;
        }
    }
}
