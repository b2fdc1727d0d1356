/*
 * Checks the "rotation" of a prop in a plan file, three angles that only boxes and cylinders may
 * have, beside the plain "yaw". WithProps puts the props under test into the example file of
 * LocationFileTests; good ones are read and built and their turn is measured, while bad ones must
 * already be refused by LocationFiles.Read.
 */
namespace Wraithwatch.Game.Tests.Content.Locations;

using System.Numerics;
using WraithEngine.Core;
using Wraithwatch.Content.Locations;

/// <summary>A box or a cylinder in a plan file turned other than about the vertical: a pipe, a lid propped open.</summary>
public class PropRotationTests
{
    /// <summary>
    /// Replace needs the sofa's line character for character; if the example changes, it returns
    /// the text untouched and the new props are lost without an error.
    /// </summary>
    private static string WithProps(string props) =>
        LocationFileTests.Example().Replace("\"props\": [ { \"kind\": \"sofa\", \"at\": [4, 4.4], \"yaw\": 180 } ],", $"\"props\": [ {props} ],");

    [Fact]
    public void ARotatedBoxAndCylinderAreBuiltTurnedAndAYawedOneAsBefore()
    {
        var json = WithProps(
            "{ \"kind\": \"box\", \"name\": \"Lid\", \"at\": [4, 1.2, 3], \"size\": [1, 0.03, 1.5], \"rotation\": [0, 30, -38], \"material\": \"BlackLacquer\" }, " +
            "{ \"kind\": \"cylinder\", \"name\": \"Pipe\", \"at\": [3, 2.5, 2], \"size\": [0.15, 3, 0.15], \"rotation\": [0, 0, 90], \"material\": \"Rust\" }, " +
            "{ \"kind\": \"box\", \"name\": \"Crate\", \"at\": [5, 0.3, 2], \"size\": [0.6, 0.6, 0.6], \"yaw\": 45, \"material\": \"Crate\" }");
        // Proves that the replacement took place before anything is built from the text.
        Assert.Contains("\"name\": \"Pipe\"", json);
        var plan = LocationBuilder.Build(LocationFiles.Read("Example.json", json));
        var lid = plan.parts.Single(p => p.name == "Lid");
        Assert.True(Rotation.Angle(Rotation.Euler(0, 30, -38), lid.rotation) < 0.01f);
        // The pipe lies along x.
        var pipe = plan.parts.Single(p => p.name == "Pipe");
        var axis = Vector3.Transform(Vector3.UnitY, pipe.rotation);
        // The inner Abs accepts a pipe pointing either way along x, the outer one measures how far
        // that is from a full unit.
        Assert.True(MathF.Abs(MathF.Abs(axis.X) - 1f) < 1e-3f, $"{axis}");
        var crate = plan.parts.Single(p => p.name == "Crate");
        Assert.True(Rotation.Angle(Rotation.Euler(0, 45, 0), crate.rotation) < 0.01f);
    }

    /// <summary>
    /// The cases are too few angles, a kind that can't be turned, and a prop without a name, which
    /// the message calls by its kind.
    /// </summary>
    [Theory]
    [InlineData("{ \"kind\": \"box\", \"name\": \"Lid\", \"at\": [4, 1.2, 3], \"size\": [1, 0.03, 1.5], \"rotation\": [10, 20], \"material\": \"Wood\" }",
        "Example.json: props[0] \"Lid\": rotation: needs 3 numbers, has 2")]
    [InlineData("{ \"kind\": \"sphere\", \"name\": \"Ball\", \"at\": [4, 1.2, 3], \"size\": [0.2, 0.2, 0.2], \"rotation\": [10, 20, 30], \"material\": \"Wood\" }",
        "Example.json: props[0] \"Ball\": rotation: only a box or a cylinder is turned that way")]
    [InlineData("{ \"kind\": \"sofa\", \"at\": [4, 4.4], \"rotation\": [0, 0, 90] }",
        "Example.json: props[0] \"sofa\": rotation: only a box or a cylinder is turned that way")]
    public void AWrongRotationIsNamedWithItsProp(string prop, string message)
    {
        var e = Assert.Throws<LocationFileException>(() => LocationFiles.Read("Example.json", WithProps(prop)));
        Assert.Contains(message, e.Message);
    }
}
