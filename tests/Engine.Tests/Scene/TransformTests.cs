/*
 * Pins the angle conventions of EulerAngles and the way a node's transform combines with its
 * parent's. The first tests turn degrees into a quaternion and back, or apply it to a vector, with
 * no scene at all. The later ones build small SceneNode trees, set local or world values and read
 * the other kind back. Results are compared with tolerances, and rotations are compared as
 * rotations where several sets of angles fit.
 */
using System.Numerics;

namespace Mirelune.Engine.Tests.Scene;

public sealed class TransformTests
{
    /// <summary>
    /// Angles are compared as plain numbers, so 359.9999 does not count as close to 0.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product. The dot
    /// is the cosine of half the angle between the two, so the limit lets about half a degree pass.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles are wrapped, so -30 comes back as 330 and 755 as 35. The angles (180 - x, y + 180, z
    /// + 180) give the same rotation, so the pitches here stay within 90 of level, where the answer
    /// is the one given.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(10, 0, 0, 10, 0, 0)]
    [InlineData(0, 90, 0, 0, 90, 0)]
    [InlineData(0, 0, 45, 0, 0, 45)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(10, 200, 0, 10, 200, 0)]
    [InlineData(350, 359, 1, 350, 359, 1)]
    [InlineData(-30, -90, -10, 330, 270, 350)]
    [InlineData(80, 170, 290, 80, 170, 290)]
    [InlineData(10, 720 + 35, 0, 10, 35, 0)]
    public void Euler_angles_come_back_as_given_in_the_range_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));

        AssertClose(new Vector3(ex, ey, ez), back);
    }

    /// <summary>
    /// At a pitch of 90 the yaw and the roll turn about the same line and only their difference
    /// counts: (90, 30, 20) is the same rotation as (90, 10, 0). Single angles therefore cannot be
    /// compared here.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(270, 10, 50)]
    [InlineData(89.8f, 30, 20)]
    [InlineData(89.95f, 30, 20)]
    public void Straight_up_or_down_the_angles_may_differ_but_the_rotation_comes_back(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.FromQuaternion(q);

        AssertSameRotation(q, EulerAngles.ToQuaternion(back));
    }

    [Theory]
    // Yaw turns the forward axis (z) towards x; pitch turns it down (towards -y); roll turns x towards y.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // Applied about z, then x, then y: x becomes y by the roll, and the yaw leaves y alone.
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    public void Euler_angles_apply_about_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        // The row (90, 90, 0) fixes the order of pitch and yaw: pitch first takes z to -y, which
        // the yaw leaves alone, while yaw first would end on x.
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), EulerAngles.ToQuaternion(new Vector3(x, y, z)));

        AssertClose(new Vector3(rx, ry, rz), turned);
    }

    [Fact]
    public void Setting_world_angles_each_frame_keeps_a_tilt_while_turning_about_the_vertical()
    {
        // As the decorative spinner does: it adds to the yaw and sets the world angles again.
        var parent = new SceneNode("Parent");
        // A turned parent makes the local and world angles differ, so the world setter has to take
        // the parent's 45 degrees out again.
        parent.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var node = new SceneNode("Spinner", parent);
        node.Transform.WorldEulerAngles = new Vector3(10, 0, 0);
        var angle = node.Transform.WorldEulerAngles;

        for (var frame = 0; frame < 50; frame++)
        {
            // The test's own angle grows by 10 a frame up to 500 and is not wrapped, while the
            // angle read back is, hence the remainder by 360 below.
            angle.Y += 0.1f * 100f;
            node.Transform.WorldEulerAngles = angle;
            var read = node.Transform.WorldEulerAngles;
            Assert.Equal(10f, read.X, 2);
            // Rounding can leave a roll of zero just below 360, which is the same angle.
            Assert.Equal(0f, read.Z is > 359.99f ? 0f : read.Z, 2);
            Assert.Equal(angle.Y % 360f, read.Y, 2);
        }
    }

    [Fact]
    public void Rotate_about_the_own_y_axis_keeps_the_tilted_axis_and_comes_round_after_a_full_turn()
    {
        var node = new SceneNode("Figure");
        node.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        var start = node.Transform.LocalRotation;
        var ownUp = Vector3.Transform(new Vector3(0f, 1f, 0f), start);

        for (var step = 0; step < 24; step++)
        {
            node.Transform.Rotate(0, 15, 0);
            // This is the check that tells the own axis from the world's vertical: a turn about
            // the vertical would also keep the tilt at 10 degrees but swing the axis round.
            AssertClose(ownUp, Vector3.Transform(new Vector3(0f, 1f, 0f), node.Transform.LocalRotation));
            var tilt = MathF.Acos(Vector3.Dot(new Vector3(0f, 1f, 0f), Vector3.Transform(new Vector3(0f, 1f, 0f), node.Transform.LocalRotation))) * 180f / MathF.PI;
            Assert.Equal(10f, tilt, 2);
        }

        // 24 steps of 15 degrees make 360, after which the quaternion may have the opposite sign
        // and still be the same rotation.
        AssertSameRotation(start, node.Transform.LocalRotation);
    }

    [Fact]
    public void World_position_and_rotation_follow_the_parents()
    {
        var parent = new SceneNode("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneNode("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then turn, then move: (0, 0, 1) becomes (0, 0, 2), the yaw makes it (2, 0, 0),
        // and the parent's position adds 10.
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The way back: the offset from the parent is (0, 4, 0), the yaw leaves it alone, and the
        // scale of 2 halves it.
        AssertClose(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        child.Transform.WorldEulerAngles = new Vector3(0, 30, 0);
        // 30 in the world less the parent's 90 is -60, read back as 300.
        AssertClose(new Vector3(0, 300, 0), child.Transform.LocalEulerAngles);
    }
}
