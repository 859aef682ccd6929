/*
 * Checks a notice's lifetime on a stepped host, where time passes only as the test runs frames of
 * a tenth of a second. Show puts up a notice with a given time, and the tests look just before and
 * just after the moment it should be destroyed.
 */
using System.Numerics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.UI;

/// <summary>How long a notice stays: long enough to read its text, and held while the pointer rests on it.</summary>
public sealed class NoticeTests : IDisposable
{
    private readonly SteppedHost host = TestScene.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// At 0.06 seconds a character, 66 characters come to 3.96 and are raised to 4, while 100 come
    /// to 6.
    /// </summary>
    public static TheoryData<int, float> Lengths => new()
    {
        { 0, 4f },
        { 20, 4f },
        { 66, 4f },
        { 100, 6f },
        { 400, 24f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_notice_stays_four_seconds_or_60_ms_a_character_whichever_is_longer(int characters, float seconds)
    {
        Assert.Equal(seconds, Notice.SecondsFor(new string('x', characters)), 3);
        var node = Show(Notice.SecondsFor(new string('x', characters)));

        host.RunFor(seconds - 0.3);
        Assert.False(node.IsDestroyed, "the notice went before it could be read");
        host.RunFor(0.5);
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void The_pointer_on_a_notice_holds_its_time_and_a_pointer_outside_the_window_does_not()
    {
        var node = Show(4f);
        var input = host.Runtime.Input;
        host.RunFor(2);
        // The notice spans x 90 to 990 and y 300 to 440, so this point lies on it.
        input.SetPointer(new Vector2(540, 400), heldDown: false);
        host.RunFor(10);
        Assert.False(node.IsDestroyed, "the notice went while the pointer was on it");
        Assert.True(node.GetComponent<Notice>()!.Held);

        // The pointer left the window where it was over the notice: the time runs again.
        input.SetPointer(new Vector2(540, 400), heldDown: false, inWindow: false);
        // With the frame in Show and the 2 seconds before the hold, this makes 3.8 of the 4
        // seconds; the next half second passes the end.
        host.RunFor(1.7);
        Assert.False(node.IsDestroyed);
        host.RunFor(0.5);
        Assert.True(node.IsDestroyed);
    }

    private SceneNode Show(float seconds)
    {
        var node = host.Runtime.CreateNode("Notice");
        node.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(90, 300), new Vector2(900, 140));
        node.AddComponent<Notice>().Seconds = seconds;
        host.Step();
        return node;
    }
}
