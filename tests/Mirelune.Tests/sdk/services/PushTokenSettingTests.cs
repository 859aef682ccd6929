/*
 * Checks that a new TestAPI takes its push token from an environment variable, and has an empty
 * one when the variable is unset.
 */
using Mirelune.Sdk;

namespace Mirelune.Tests.Sdk.Services;

/// <summary>
/// Environment variables belong to the whole process; tests in one collection do not run in
/// parallel with each other.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class PushTokenSettingTests
{
    [Theory]
    [InlineData(RegistrationTests.Token, RegistrationTests.Token)]
    [InlineData(null, "")]
    public void The_push_token_comes_from_the_deployment_setting(string? configured, string expected)
    {
        var before = Environment.GetEnvironmentVariable(PushTokenSetting.EnvironmentVariable);
        Environment.SetEnvironmentVariable(PushTokenSetting.EnvironmentVariable, configured);
        try
        {
            Assert.Equal(expected, new TestAPI().push_token);
        }
        finally
        {
            // A null value removes the variable again.
            Environment.SetEnvironmentVariable(PushTokenSetting.EnvironmentVariable, before);
        }
    }
}
