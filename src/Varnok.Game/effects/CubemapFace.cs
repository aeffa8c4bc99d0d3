using Varnok.Platform.Rendering;

/// <summary>
/// Lives on the reflection's encode camera and fills cube-map faces from face captures: the plain
/// quad, the encoded quad and the blurred quad. Its <see cref="cube"/> is turned like the capture
/// camera but rolled half a turn, which is how a capture's screen axes land on a cube face's.
/// </summary>
public class CubemapFace : Behaviour
{
    public Material? matCube, matQuad;
    /// <summary>What the last draw was: a sharp quad or the blurred one.</summary>
    public bool renderQuad, renderBlurQuad;
    public Transform? cube;
    /// <summary>Distance of the drawn quad from the encode camera (the blurred quad sits at 0.405).</summary>
    public float offset = 0.5f;
    /// <summary>The quad drawn over the face, one unit across.</summary>
    public Mesh? quad;

    public void Create()
    {
        if (cube != null) return;
        var go = new GameObject("cube");
        go.transform.SetParent(transform, false);
        go.layer = gameObject.layer;
        cube = go.transform;
        quad = MeshBuilder.Quad();
    }

    /// <summary>Turns and stretches the drawer's cube for face <paramref name="face"/> captured at Euler angles <paramref name="euler"/>.</summary>
    public void Orient(int face, Vector3 euler)
    {
        if (cube == null) return;
        cube.rotation = Quat.Euler(euler.X, euler.Y, euler.Z + 180f);
        cube.localScale = face switch { 4 or 5 => new Vector3(1, 1, 2), 0 or 1 => new Vector3(2, 1, 1), _ => new Vector3(1, 2, 1) };
    }

    /// <summary>
    /// How a point on face <paramref name="face"/> (its own screen axes, −1 to 1) reads the capture: the rows of
    /// a 2×2 matrix in (x, y) and (z, w).
    /// </summary>
    public Vector4 FaceMap(int face)
    {
        var rot = cube != null ? cube.rotation : Quaternion.Identity;
        // the cube is the capture rolled half a turn: the capture's right and up are the cube's, reversed
        var capRight = -Vector3.Transform(Vector3.UnitX, rot);
        var capUp = -Vector3.Transform(Vector3.UnitY, rot);
        var (fwd, up) = Camera.CubeFaceAxes(face);
        var faceRot = Quat.LookRotation(fwd, up);
        var right = Vector3.Transform(Vector3.UnitX, faceRot);
        var faceUp = Vector3.Transform(Vector3.UnitY, faceRot);
        return new Vector4(Vector3.Dot(right, capRight), Vector3.Dot(faceUp, capRight), Vector3.Dot(right, capUp), Vector3.Dot(faceUp, capUp));
    }

    /// <summary>Draws <paramref name="source"/> over face <paramref name="face"/> of <paramref name="target"/>; <paramref name="toDisplay"/> turns linear light into display colours.</summary>
    public void Draw(Texture source, RenderTexture target, int face, bool toDisplay, bool blurred)
    {
        renderQuad = !blurred;
        renderBlurQuad = blurred;
        if (matQuad == null) return;
        matQuad.SetTexture("_MainTex", source);
        var m = FaceMap(face);
        matQuad.SetColor("_FaceMap", new Color(m.X, m.Y, m.Z, m.W));
        matQuad.SetFloat("_ToDisplay", toDisplay ? 1f : 0f);
        Graphics.BlitToCubeFace(source, target, face, matQuad, 0);
    }

    public override void OnDestroy()
    {
        if (cube != null) Destroy(cube.gameObject);
        cube = null;
        quad = null;
    }
}
