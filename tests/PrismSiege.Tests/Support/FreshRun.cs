using System.Reflection;
using Xunit.Sdk;

namespace PrismSiege.Tests;

/// <summary>
/// Ends the run after every test of the shared collection, so the next test, even one that starts
/// no run of its own, cannot see what this one left. (After, not before: a test class's constructor
/// runs before the test and may set up what the test needs.) Tests in a collection of their own
/// run beside the others and touch nothing of this process's run: they are left alone.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class)]
public sealed class FreshRunAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        if (methodUnderTest.DeclaringType?.GetCustomAttribute<CollectionAttribute>() != null) return;
        TestState.Reset();
    }
}
