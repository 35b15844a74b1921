// The engine has one current host per process and the framework's services are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
