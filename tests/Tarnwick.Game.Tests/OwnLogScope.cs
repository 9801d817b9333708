using System.Reflection;
using Tarnwick.Engine;
using Xunit.Sdk;

[assembly: Tarnwick.Tests.OwnLogScope]

namespace Tarnwick.Tests;

/// <summary>Each test reads back only the log lines of its own run, so the tests can run in parallel.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class OwnLogScopeAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => Log.BeginScope();
}
