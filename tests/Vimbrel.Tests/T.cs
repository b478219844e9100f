/// <summary>
/// A single xUnit fact with an empty body, which passes whenever it runs.
/// </summary>
public class UnitTest1 { [Xunit.Fact] public void T() { } }
