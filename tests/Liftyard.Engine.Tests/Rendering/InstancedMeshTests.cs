/*
 * Checks how InstancedMeshRenderer turns a list of copies into world matrices and which copies it
 * hands over for drawing. The facing tests ask WorldMatrix for one copy seen from a given eye; the
 * culling tests call Gather, which fills a caller's buffer and returns how many entries count. The
 * last test loads a set from scene text and reads it back through InstancedMeshWorld. A Runtime
 * with a scene is opened before a set is built, and the helpers read axes and position straight
 * out of the row-vector matrices.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Rendering;

public sealed class InstancedMeshTests
{
    /// <summary>
    /// Call this after a scene is open, since it creates a GameObject there. With no arguments it
    /// gives a quad whose copies keep the rotation they were added with.
    /// </summary>
    static InstancedMeshRenderer Set(string mesh = "quad", InstanceFacing facing = InstanceFacing.None)
    {
        var r = new GameObject("Trees").AddComponent<InstancedMeshRenderer>();
        r.mesh = mesh;
        r.facing = facing;
        return r;
    }

    /// <summary>
    /// With row vectors the translation sits in the fourth row, so no decomposing is needed.
    /// </summary>
    static Vector3 Pos(Matrix4x4 m) => new(m.M41, m.M42, m.M43);
    // a quad shows its -Z side; in the row-vector world matrix row 3 is the copy's +Z axis
    static Vector3 Face(Matrix4x4 m) => -Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
    /// <summary>
    /// Row 2 is the copy's +Y axis; normalising takes the scale out, so a Y of 1 means exactly
    /// upright at any size.
    /// </summary>
    static Vector3 Up(Matrix4x4 m) => Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));

    /// <summary>
    /// The eye is placed on different sides, above and below the copy at (2, 1, 3), so a matrix
    /// that ignores the eye cannot pass the rows of either facing mode.
    /// </summary>
    [Theory]
    [InlineData(InstanceFacing.Camera, 0f, 8f, -6f)]
    [InlineData(InstanceFacing.Camera, 5f, -3f, 5f)]
    [InlineData(InstanceFacing.Upright, 0f, 8f, -6f)]
    [InlineData(InstanceFacing.Upright, -7f, 1f, 2f)]
    public void FacingCopiesTurnTheirFaceToTheViewer(InstanceFacing facing, float ex, float ey, float ez)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var r = Set("quad", facing);
        // The copy gets a tilt of 40 and a turn of 70 degrees that facing has to override; left in
        // place, they would point the face elsewhere.
        r.Add(new Vector3(2, 1, 3), Quat.Euler(40, 70, 0), Vector3.One, Color.White);
        var eye = new Vector3(ex, ey, ez);
        var w = r.WorldMatrix(0, eye);
        var toEye = eye - Pos(w);
        if (facing == InstanceFacing.Upright)
        {
            // An upright card turns about the vertical alone, so the height difference is taken
            // out before comparing. For eye (0, 8, -6) the direction (-2, 7, -9) becomes (-2, 0,
            // -9).
            toEye.Y = 0;
            Assert.Equal(1f, Up(w).Y, 4); // stays standing
        }
        // A dot product above 0.999 allows about 2.5 degrees between the face and the direction to
        // the eye.
        Assert.True(Vector3.Dot(Face(w), Vector3.Normalize(toEye)) > 0.999f, $"face {Face(w)} vs {toEye}");
    }

    [Fact]
    public void FacingKeepsEachCardsOwnSpinAndSizeAndPlainCopiesKeepTheirRotation()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var cards = Set("quad", InstanceFacing.Camera);
        // Both cards are 2 wide and 1 high and stand at the same point; they differ in the spin
        // about Z alone, so any difference between the matrices comes from that spin.
        cards.Add(Vector3.Zero, Quat.Euler(0, 0, 0), new Vector3(2, 1, 1), Color.White);
        cards.Add(Vector3.Zero, Quat.Euler(0, 0, 90), new Vector3(2, 1, 1), Color.White);
        var eye = new Vector3(0, 0, -10);
        var a = cards.WorldMatrix(0, eye); var b = cards.WorldMatrix(1, eye);
        // Row 1 is the card's X axis and its length is the X scale, so a length of 2 shows that
        // turning to the camera did not drop the size.
        Assert.Equal(2f, new Vector3(a.M11, a.M12, a.M13).Length(), 4);
        // a quarter spin about the facing axis turns the card's long side upright
        Assert.Equal(1f, MathF.Abs(Vector3.Normalize(new Vector3(b.M11, b.M12, b.M13)).Y), 3);

        // The default facing is None, so the eye passed to WorldMatrix must have no influence
        // here.
        var plain = Set("box");
        var rot = Quat.Euler(0, 30, 0);
        plain.Add(new Vector3(1, 0, 0), rot, Vector3.One, Color.White);
        var m = plain.WorldMatrix(0, eye);
        // In row-vector order the left matrix applies first: turn about the copy's own origin,
        // then move to x = 1. Swapped, the move itself would be turned by 30 degrees.
        var expected = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(1, 0, 0);
        Assert.True(Matrix4x4.Equals(Round(m), Round(expected)), $"{m} vs {expected}");
    }

    /// <summary>
    /// Matrix equality is exact per element, so both sides are rounded to 4 decimals to let tiny
    /// float differences from another order of arithmetic pass.
    /// </summary>
    static Matrix4x4 Round(Matrix4x4 m)
    {
        float R(float f) => MathF.Round(f, 4);
        return new Matrix4x4(R(m.M11), R(m.M12), R(m.M13), R(m.M14), R(m.M21), R(m.M22), R(m.M23), R(m.M24),
            R(m.M31), R(m.M32), R(m.M33), R(m.M34), R(m.M41), R(m.M42), R(m.M43), R(m.M44));
    }

    [Fact]
    public void GatherDropsCopiesOutsideTheViewOrBeyondReachAndPacksTints()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var r = Set("box");
        r.Add(new Vector3(0, 0, 5), Quaternion.Identity, Vector3.One, new Color(0.2f, 0.4f, 0.6f)); // ahead
        r.Add(new Vector3(0, 0, -5), Quaternion.Identity, Vector3.One, Color.White);                 // behind
        r.Add(new Vector3(0, 0, 0.4f), Quaternion.Identity, Vector3.One, Color.White);               // straddles the plane
        r.Add(new Vector3(0, 0, 60), Quaternion.Identity, Vector3.One, Color.White);                 // too far
        r.Add(new MeshInstance { position = new Vector3(1, 0, 5), scale = Vector3.One });            // no colour written: white
        var planes = new[] { new Vector4(0, 0, 1, 0) }; // keep z >= 0
        // One slot is too small on purpose: Gather takes the buffer by reference so that it can
        // put a larger array in its place.
        var buf = new Matrix4x4[1];
        int n = r.Gather(Vector3.Zero, planes, 50f, ref buf, packTint: true);
        // The copies at z = -5 and z = 60 drop out. The unit box at z = 0.4 reaches from -0.1 to
        // 0.9 and stays. Survivors are packed without gaps in the order they were added, which is
        // why the third copy added lands in buf[1].
        Assert.Equal(3, n);
        Assert.True(buf.Length >= 3);
        Assert.Equal(new Vector3(0, 0, 5), Pos(buf[0]));
        // The tint travels in the fourth column of the first three rows, which is zero in a plain
        // affine matrix. A reader of packed matrices has to take it out before using them as
        // transforms.
        Assert.Equal((0.2f, 0.4f, 0.6f), (buf[0].M14, buf[0].M24, buf[0].M34));
        Assert.Equal(new Vector3(0, 0, 0.4f), Pos(buf[1]));
        Assert.Equal((1f, 1f, 1f), (buf[2].M14, buf[2].M24, buf[2].M34));

        // without packing the matrix stays affine; the set's own limit overrides a farther camera
        n = r.Gather(Vector3.Zero, planes, 500f, ref buf, packTint: false);
        // With a reach of 500 the copy at z = 60 returns, while the one behind the plane stays
        // out.
        Assert.Equal(4, n);
        // This slot held 0.2 from the packed call before, so reusing a buffer must clear the old
        // tint.
        Assert.Equal(0f, buf[0].M14);
        r.cullDistance = 10f;
        Assert.Equal(3, r.Gather(Vector3.Zero, planes, 500f, ref buf, false));
    }

    [Fact]
    public void ShadowGatherMeasuresAcrossTheLightAndFacesTheCamera()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var r = Set("quad", InstanceFacing.Camera);
        // Light falls straight down, so distance is taken in the XZ plane: this copy is 0 away and
        // stays within the reach of 10, though it is 40 from the centre. The other one is 30 away
        // and drops out.
        r.Add(new Vector3(0, 40, 0), Quaternion.Identity, Vector3.One, Color.White); // far up the light's path
        r.Add(new Vector3(30, 0, 0), Quaternion.Identity, Vector3.One, Color.White); // off to the side
        var buf = Array.Empty<Matrix4x4>();
        var camera = new Vector3(0, 0, -10);
        // The gather centre and the eye that cards turn to are separate arguments. A card at (0,
        // 40, 0) turned to the centre instead of the camera would score about 0.97 below and fail.
        int n = r.Gather(Vector3.Zero, ReadOnlySpan<Vector4>.Empty, 10f, ref buf, true, lightDirection: -Vector3.UnitY, facingEye: camera);
        Assert.Equal(1, n);
        Assert.True(Vector3.Dot(Face(buf[0]), Vector3.Normalize(camera - Pos(buf[0]))) > 0.999f);
    }

    [Fact]
    public void CopiesFollowTheirObjectAndEditsUnlessInWorldSpace()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var r = Set("box");
        r.Add(new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One, Color.White);
        var buf = Array.Empty<Matrix4x4>();
        // This first call comes before the object moves, so matrices kept from it would show up as
        // stale in the next one.
        r.Gather(Vector3.Zero, default, 1000, ref buf, false);
        r.transform.position = new Vector3(0, 0, 10);
        r.transform.localScale = new Vector3(2, 2, 2);
        r.Gather(Vector3.Zero, default, 1000, ref buf, false);
        // The object's scale applies before its position: 1 * 2 = 2 on X, then 10 on Z.
        Assert.Equal(new Vector3(2, 0, 10), Pos(buf[0]));
        r.instances[0] = new MeshInstance(new Vector3(0, 1, 0));
        // The element was replaced directly in instances, so the set is told about the edit before
        // the next Gather.
        r.MarkChanged();
        r.Gather(Vector3.Zero, default, 1000, ref buf, false);
        Assert.Equal(new Vector3(0, 2, 10), Pos(buf[0]));
        // From here the object's position and scale are ignored and the stored (0, 1, 0) comes out
        // unchanged.
        r.worldSpace = true;
        r.Gather(Vector3.Zero, default, 1000, ref buf, false);
        Assert.Equal(new Vector3(0, 1, 0), Pos(buf[0]));
    }

    [Fact]
    public void SceneFilesWriteCopiesAsRecordsAndOnlyEnabledSetsAreDrawn()
    {
        var src = AssetSceneSource.FromTexts(new Dictionary<string, string>
        {
            [AssetSceneSource.SceneFile("T")] = """
                scene: T
                objects:
                  - name: Firs
                    components:
                      - InstancedMeshRenderer:
                          mesh: cone
                          materialName: green
                          facing: Upright
                          alphaCutoff: 0.5
                          instances:
                            - { position: [1, 0, 2], scale: [2, 6, 2], color: [0.8, 1, 0.8] }
                            - { position: [-3, 0, 4], rotation: [0, 45, 0] }
                  - name: Off
                    active: false
                    components:
                      - InstancedMeshRenderer: { mesh: box, instances: [ { position: [0, 0, 0] } ] }
                """,
        });
        using var rt = new Runtime(new EngineOptions { SceneSource = src });
        // LoadSceneNow returns its error, so null means the scene loaded.
        Assert.Null(rt.LoadSceneNow("T"));
        // The same collection is read again at the end, without fetching it anew, to show that it
        // follows objects being switched off.
        var sets = rt.GetSystem<InstancedMeshWorld>().Sets;
        var firs = Assert.Single(sets);
        Assert.Equal(InstanceFacing.Upright, firs.facing);
        Assert.Equal(2, firs.Count);
        Assert.Equal(new Vector3(2, 6, 2), firs.instances[0].scale);
        Assert.Equal(2, rt.GetSystem<InstancedMeshWorld>().TotalInstances);
        GameObject.Find("Firs")!.SetActive(false);
        Assert.Empty(sets);
    }
}
