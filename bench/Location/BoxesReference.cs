/*
 * Draws a fixed scene of boxes with constant camera, light and fog values, so its frame time
 * follows the speed of the machine and not the game's content. The constructor builds one of the
 * engine's shader programs by reflection, merges the boxes into eight meshes and uploads them
 * through BareScene.UploadMesh. Frame sets the uniforms once, as one program serves all the
 * meshes, and draws them in eight calls. The window must be open from construction to Dispose, and
 * its shape sets the aspect ratio.
 */
namespace Wraithwatch.Bench.Location;

using System.Numerics;
using System.Reflection;
using Raylib_cs;
using WraithEngine.Core;
using WraithEngine.Rendering;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The machine's yardstick, drawn in the same window and run as the house: a bare Raylib loop of 1,500 boxes merged
/// into 8 meshes, lit per pixel by a spot and 8 point lights with fog, through the engine's probe-lit program.
/// It says how fast this software GL is at the moment (other work on the machine slows both alike).
/// </summary>
internal sealed unsafe class BoxesReference : IDisposable
{
    private readonly List<Raylib_cs.Mesh> meshes = new();
    private readonly Shader shader;
    private readonly int model, normal, viewProj, texST, sh, colDiffuse, specStrength, specPower, viewPos, spotPos, spotDir, spotColor,
        pointPos, pointColor, fogParams, fogColor;

    public BoxesReference()
    {
        var lit = typeof(Renderer).Assembly.GetType("WraithEngine.Rendering.LitShader")!;
        int program = (int)lit.GetField("ProgramLit")!.GetRawConstantValue()!;
        string vs = (string)lit.GetMethod("VertexFor", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [program, true])!;
        // Asks for one spot slot and eight point slots; Frame must fill just as many. Vertex
        // colours are on, and UploadMesh supplies white since these meshes have none.
        string fs = (string)lit.GetMethod("FragmentFor", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [program, 1, 8, true])!;
        shader = RL.LoadShaderFromMemory(vs, fs);
        int L(string n) => RL.GetShaderLocation(shader, n);
        model = L("matModel"); normal = L("matNormal"); viewProj = L("matViewProj"); texST = L("texST"); sh = L("sh");
        colDiffuse = L("colDiffuse"); specStrength = L("specStrength"); specPower = L("specPower"); viewPos = L("viewPos");
        spotPos = L("spotPos"); spotDir = L("spotDir"); spotColor = L("spotColor");
        pointPos = L("pointPos"); pointColor = L("pointColor"); fogParams = L("fogParams"); fogColor = L("fogColor");
        // 1,500 boxes on a 50 by 30 grid in front of the eye, 8 meshes of stripes of the grid.
        var box = Primitives.Box(0.8f, 1.2f, 0.8f);
        for (int m = 0; m < 8; m++)
        {
            var pos = new List<Vector3>();
            var nor = new List<Vector3>();
            var uv = new List<Vector2>();
            var tri = new List<int>();
            // Mesh m takes boxes m, m + 8, m + 16 and so on, which gives the first four meshes 188
            // boxes and the last four 187.
            for (int i = m; i < 1500; i += 8)
            {
                // Column from i % 50, row from i / 50 and one of five heights: box 53 stands at x
                // -22, y 0.9, z 5.
                var at = new Vector3(i % 50 - 25f, 0.6f + (i * 7 % 5) * 0.3f, 4f + i / 50);
                int o = pos.Count;
                foreach (var v in box.vertices) pos.Add(v + at);
                nor.AddRange(box.normals!);
                uv.AddRange(box.uv!);
                // Triangles count from the box's own first vertex, so they are shifted by the
                // vertices already merged before it.
                foreach (var t in box.triangles) tri.Add(o + t);
            }
            var mesh = new WraithEngine.Rendering.Mesh { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
            meshes.Add(BareScene.UploadMesh(mesh));
        }
    }

    public void Frame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(10, 12, 18, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(shader.Id);
        var eye = new Vector3(0f, 4f, -6f);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, new Vector3(0f, 0f, 14f), Vector3.UnitY);
        // The half angle of 30 degrees makes a 60 degree view, with f about 1.73.
        float f = 1f / MathF.Tan(30f * Mathf.Deg2Rad), aspect = (float)RL.GetScreenWidth() / RL.GetScreenHeight(), near = 0.1f, far = 90f;
        // For row vectors looking along +z, w becomes the view depth, and depth runs from -1 at
        // the near plane to 1 at the far plane, as GL expects.
        var proj = new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (far - near), 1, 0, 0, -2f * far * near / (far - near), 0);
        Rlgl.SetUniformMatrix(viewProj, Matrix4x4.Transpose(view * proj));
        Rlgl.SetUniformMatrix(model, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(normal, Matrix4x4.Identity);
        Rlgl.SetUniform(viewPos, &eye, (int)ShaderUniformDataType.Vec3, 1);
        var col = new Vector4(0.7f, 0.65f, 0.6f, 1f);
        Rlgl.SetUniform(colDiffuse, &col, (int)ShaderUniformDataType.Vec4, 1);
        var st = new Vector4(1, 1, 0, 0);
        Rlgl.SetUniform(texST, &st, (int)ShaderUniformDataType.Vec4, 1);
        float ss = 0.3f, sp = 32f;
        Rlgl.SetUniform(specStrength, &ss, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(specPower, &sp, (int)ShaderUniformDataType.Float, 1);
        var shv = stackalloc Vector3[9];
        shv[0] = new Vector3(0.1f, 0.1f, 0.12f);
        Rlgl.SetUniform(sh, shv, (int)ShaderUniformDataType.Vec3, 9);
        // Packed as in BareScene.Begin: fog starts at 2.5 and is complete 43.5 further on, at 46.
        var fog = new Vector4(2.5f, 1f / 43.5f, 1f, 0f);
        Rlgl.SetUniform(fogParams, &fog, (int)ShaderUniformDataType.Vec4, 1);
        var fogRgb = new Vector3(0.045f, 0.052f, 0.075f);
        Rlgl.SetUniform(fogColor, &fogRgb, (int)ShaderUniformDataType.Vec3, 1);
        var sPos = new Vector4(eye, 22f);
        // The spot sits at the eye and points along the view, since 0, -4, 20 is the step from the
        // eye to the look-at point. It fades between half angles of 13 and 24 degrees.
        var sDir = new Vector4(Vector3.Normalize(new Vector3(0f, -4f, 20f)), MathF.Cos(24f * Mathf.Deg2Rad));
        var sCol = new Vector4(2.4f, 2.2f, 2f, MathF.Cos(13f * Mathf.Deg2Rad));
        Rlgl.SetUniform(spotPos, &sPos, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(spotDir, &sDir, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(spotColor, &sCol, (int)ShaderUniformDataType.Vec4, 1);
        var pp = stackalloc Vector4[16];
        for (int i = 0; i < 8; i++)
        {
            // Eight lamps run from x -21 to 21 in steps of 6, cycling through depths 8, 16 and 24.
            // Their range of 7 matches the 1/49 stored with the colour, so change both together.
            pp[i] = new Vector4(-21f + i * 6f, 2.5f, 8f + (i % 3) * 8f, 7f);
            pp[8 + i] = new Vector4(1f, 0.8f, 0.55f, 1f / 49f);
        }
        Rlgl.SetUniform(pointPos, pp, (int)ShaderUniformDataType.Vec4, 8);
        Rlgl.SetUniform(pointColor, pp + 8, (int)ShaderUniformDataType.Vec4, 8);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        foreach (var m in meshes)
            if (Rlgl.EnableVertexArray(m.VaoId)) Rlgl.DrawVertexArrayElements(0, m.TriangleCount * 3, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        RL.EndDrawing();
    }

    /// <summary>
    /// Needs the GL context, so it must run before the window is closed.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in meshes) RL.UnloadMesh(m);
        RL.UnloadShader(shader);
    }
}
