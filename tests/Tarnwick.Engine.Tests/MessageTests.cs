namespace Tarnwick.Engine.Tests;

public sealed class MessageTests
{
    sealed class Taker : Component
    {
        public readonly List<string> Got = new();
        void ApplyDamage(float amount) => Got.Add("damage " + amount);   // non-public on purpose
        public void Ping() => Got.Add("ping");
    }

    sealed class Thrower : Component
    {
        public void ApplyDamage(float amount) => throw new InvalidOperationException("boom");
    }

    sealed class Deaf : Component { }

    [Fact]
    public void A_message_reaches_every_component_that_has_the_method_and_skips_the_rest()
    {
        using var host = Kit.Host();
        var o = new SceneObject("Target");
        var a = o.AddComponent(new Taker());
        o.AddComponent(new Deaf());
        o.AddComponent(new Thrower());
        var b = o.AddComponent(new Taker());

        Assert.Equal(3, o.SendMessage("ApplyDamage", 10f));
        Assert.Equal(["damage 10"], a.Got);
        Assert.Equal(["damage 10"], b.Got);   // the throwing one in between did not stop it
        Assert.Contains(Log.Tail(), l => l.Level == LogLevel.Error && l.Text.Contains("boom"));

        // A method without parameters takes a message with an argument too; a wrong argument type does not match.
        Assert.Equal(2, o.SendMessage("Ping", 1f));
        Assert.Equal(0, o.SendMessage("ApplyDamage", "ten"));
        Assert.Equal(0, new SceneObject("Empty").SendMessage("ApplyDamage", 1f));
    }
}
