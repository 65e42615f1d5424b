// The matchmaker's command-line definition is shared by every test that parses options, and its help
// text is built lazily and not safe to build from two threads at once: these tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
