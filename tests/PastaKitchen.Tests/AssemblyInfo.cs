// Each test's run is entered on its own thread (TestRun), so tests run side by side.
[assembly: PastaKitchen.Tests.Host.LeavesItsRun]
