using System.Numerics;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>The view and projection matrices the passes share, and the step into raylib's column-major convention.</summary>
static class RenderMatrices
{
    /// <summary>World to view for raylib: the camera's inverse pose, then one Z mirror (left-handed world, right-handed GL).</summary>
    public static Matrix4x4 View(Vector3 pos, Quaternion rot) =>
        Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot)) * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective projection (clip z in −w … w), in the row-vector convention.</summary>
    public static Matrix4x4 Perspective(float fovYDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDeg * 0.5f * Mathf.Deg2Rad);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    public static Matrix4x4 Ortho(float halfW, float halfH, float near, float far) => new()
    {
        M11 = 1f / halfW,
        M22 = 1f / halfH,
        M33 = -2f / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1f,
    };

    public static Matrix4x4 Rl4(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Rl4(proj));
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Rl4(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>A colour channel (0 … 1) as a byte.</summary>
    public static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
