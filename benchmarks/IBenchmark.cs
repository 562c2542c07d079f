namespace Stampwell.Bench;

/// <summary>
/// One benchmark, run by `./bench NAME`. It measures its subject and a peer or limit in the same
/// run and returns the last line to print: "NAME: &lt;ratio&gt;x &lt;what is compared&gt;".
/// </summary>
public interface IBenchmark
{
    string Name { get; }
    string Run();
}
