-- Scripts come only from the loader and cannot reach native code or the process.
local searcher = ...
package.loadlib = nil
package.cpath = ""
package.path = ""
package.searchers = { package.searchers[1], searcher }
package.searchpath = nil
io.popen = nil
os.execute = nil
os.exit = nil
