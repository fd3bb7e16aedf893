// Classes share nothing static but the game's match, which the hostile suite plays one at a time
// under a lock of its own: each class runs beside the others, and the cases of a class marked so
// beside each other.
[assembly: Xunit.TestFramework("MarbleMischief.Testing.SideBySideFramework", "MarbleMischief.SessionServer.Tests")]
