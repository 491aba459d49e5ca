/*
 * Checks the notification bus, which calls callbacks registered under a name and a target object.
 * The tests share NotificationCenter.Default, so those that register or post use names of their
 * own, and a registration left behind by one cannot answer another's post. Callbacks append to
 * local lists, which show who ran and in what order. Where silence or a message matters, the log
 * is captured before the calls under test.
 */
using Notification;

namespace MindMint.Game.Tests.core;

public sealed class NotificationCenterTests : IDisposable
{
    private readonly OwnContext _own = new();

    public void Dispose() => _own.Dispose();

    /// <summary>
    /// Both texts are compared in full with the log, so rewording them in the bus breaks these
    /// tests. They say that there is no such notification to remove or to post.
    /// </summary>
    private const string RemoveMissing = "移除操作：没有这个通知";
    private const string PostMissing = "抛通知操作：没有这个通知";

    private static NotificationCenter Bus => NotificationCenter.Default;

    // Equal by value, distinct by identity: the bus must tell them apart.
    private sealed record Target(int Id);

    [Fact]
    public void Default_is_one_instance()
    {
        Assert.Same(NotificationCenter.Default, NotificationCenter.Default);
    }

    [Fact]
    public void Post_runs_each_target_once_in_first_registration_order_with_one_message()
    {
        var a = new Target(1);
        var b = new Target(1);
        var calls = new List<(string who, NotificationMessage msg)>();

        Bus.Register("bus.order", a, m => calls.Add(("a-old", m)));
        Bus.Register("bus.order", b, m => calls.Add(("b", m)));
        // Re-registering replaces a's callback but keeps a in first place.
        Bus.Register(new string("bus.order".ToCharArray()), a, m => calls.Add(("a-new", m)));

        var payload = new object();
        Bus.Post("bus.order", true, payload);

        // Three registrations give two calls, because a's second callback took over its slot. That
        // registration used a freshly built string, so names must match by content, while targets
        // match by identity.
        Assert.Equal(new[] { "a-new", "b" }, calls.Select(c => c.who));
        // One message object goes to all targets of a post; they do not get a copy each.
        Assert.Same(calls[0].msg, calls[1].msg);
        var msg = calls[0].msg;
        Assert.Equal("bus.order", msg.message);
        Assert.Equal(true, msg.objectInfo);
        Assert.Same(payload, msg.objectMsg);
    }

    [Fact]
    public void Removing_keeps_other_targets_and_an_emptied_name_stays_known()
    {
        var a = new Target(2);
        var b = new Target(2);
        var calls = new List<string>();
        Bus.Register("bus.remove", a, _ => calls.Add("a"));
        Bus.Register("bus.remove", b, _ => calls.Add("b"));

        using var log = _own.Capture();
        // This target equals a and b by value but is neither object. Removal by value would take
        // one of them away and break the counts below.
        Bus.RemoveRegister("bus.remove", new Target(2)); // not registered: silent
        Bus.RemoveRegister("bus.remove", a);
        Bus.Post("bus.remove", null, null);
        Assert.Equal(new[] { "b" }, calls);

        // With b gone the name has no targets left, yet posting to it logs nothing. A name that
        // was never registered does log, as the next test shows.
        Bus.RemoveRegister("bus.remove", b);
        Bus.Post("bus.remove", null, null);
        Assert.Equal(new[] { "b" }, calls);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Unknown_names_log_on_remove_and_post_and_do_nothing_else()
    {
        using var log = _own.Capture();

        Bus.RemoveRegister("bus.never-registered", new object());
        Bus.Post("bus.never-registered", true, null);

        // The order counts too: the remove message comes first, then the post message, both at
        // Info level.
        Assert.Equal(new[] { (LogLevel.Info, RemoveMissing), (LogLevel.Info, PostMissing) },
            log.Lines.Select(l => (l.Level, l.Text)));
    }

    [Fact]
    public void Empty_name_is_a_name()
    {
        var ran = 0;
        var target = new object();
        // The empty string is accepted like any other name; null is what gets rejected. Removing
        // the target at the end leaves no callback behind under this name.
        Bus.Register("", target, _ => ran++);
        Bus.Post("", null, null);
        Bus.RemoveRegister("", target);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Missing_name_or_target_is_rejected_and_changes_nothing()
    {
        var nameError = Assert.Throws<ArgumentNullException>(() => Bus.Register(null!, new object(), _ => { }));
        Assert.Equal("name", nameError.ParamName);

        var targetError = Assert.Throws<ArgumentNullException>(() => Bus.Register("bus.null-target", null!, _ => { }));
        Assert.Equal("target", targetError.ParamName);

        using var log = _own.Capture();
        // The name was valid and just the target was null. The "missing" message proves that the
        // failed call did not even create the name, since a known name without targets would stay
        // silent.
        Bus.Post("bus.null-target", null, null);
        Assert.True(log.Has(LogLevel.Info, PostMissing));
    }

    [Fact]
    public void A_callback_removing_itself_during_a_post_does_not_stop_the_others()
    {
        var a = new object();
        var b = new object();
        var calls = new List<string>();
        // The callback changes the registrations while the post is still going through them. The
        // first post must still reach b, giving a and b, and the second reaches b alone, which
        // makes a, b, b.
        Bus.Register("bus.self-remove", a, _ => { calls.Add("a"); Bus.RemoveRegister("bus.self-remove", a); });
        Bus.Register("bus.self-remove", b, _ => calls.Add("b"));

        Bus.Post("bus.self-remove", null, null);
        Bus.Post("bus.self-remove", null, null);

        Assert.Equal(new[] { "a", "b", "b" }, calls);
    }
}
