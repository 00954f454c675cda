---@meta lpeg
-- Editor annotations of the built-in module "lpeg" (LPeg 1.1): parsing expression grammars.

---A compiled pattern. Operators: `p1 + p2` ordered choice, `p1 - p2` p1 if not p2, `p1 * p2` sequence,
---`p ^ n` at least n repetitions (`^ -n`: at most n), `#p` and-predicate, `-p` not-predicate,
---`p / x` capture of a string, number, table or function, `p % f` folding capture.
---@class lpeg.Pattern
---@operator add(lpeg.Pattern|string|integer|boolean|table|function): lpeg.Pattern
---@operator sub(lpeg.Pattern|string|integer|boolean|table|function): lpeg.Pattern
---@operator mul(lpeg.Pattern|string|integer|boolean|table|function): lpeg.Pattern
---@operator pow(integer): lpeg.Pattern
---@operator div(string|number|table|function): lpeg.Pattern
---@operator mod(function): lpeg.Pattern
---@operator len: lpeg.Pattern
---@operator unm: lpeg.Pattern
local Pattern = {}

---Matches the pattern against the subject from position init; the captures, or the position after the match.
---@param subject string
---@param init? integer
---@param ... any extra values for Carg
---@return any ...
function Pattern:match(subject, init, ...) end

---@alias lpeg.PatternLike lpeg.Pattern|string|integer|boolean|table|function

---@class lpeglib
local lpeg = {}

---The library's version text, "1.1.0".
---@type string
lpeg.version = "1.1.0"

---Matches a pattern (or anything lpeg.P accepts) against a subject.
---@param pattern lpeg.PatternLike
---@param subject string
---@param init? integer
---@param ... any
---@return any ...
function lpeg.match(pattern, subject, init, ...) end

---"pattern" when the value is a pattern, else nil.
---@param value any
---@return "pattern"|nil
function lpeg.type(value) end

---Sets the backtrack stack's limit (default 400 entries).
---@param max integer
function lpeg.setmaxstack(max) end

---A pattern from a value: a pattern as it is, a string literally, n ≥ 0 exactly n characters (n < 0: fewer
---than -n left), a boolean always or never, a table a grammar, a function a match-time function.
---@param value lpeg.PatternLike
---@return lpeg.Pattern
function lpeg.P(value) end

---Any one character of the string.
---@param set string
---@return lpeg.Pattern
function lpeg.S(set) end

---Any one character in the ranges, each a two-character string "az".
---@param ... string
---@return lpeg.Pattern
function lpeg.R(...) end

---Any one UTF-8 character whose code point lies from cp1 to cp2.
---@param cp1 integer
---@param cp2 integer
---@return lpeg.Pattern
function lpeg.utfR(cp1, cp2) end

---A non-terminal of a grammar: the rule of that name (or index).
---@param name string|integer
---@return lpeg.Pattern
function lpeg.V(name) end

---Matches the pattern just before the current position (it must have a fixed length).
---@param pattern lpeg.PatternLike
---@return lpeg.Pattern
function lpeg.B(pattern) end

---Patterns for the character classes of the current locale (alnum, alpha, cntrl, digit, graph, lower,
---print, punct, space, upper, xdigit), added to the table when given.
---@param table? table
---@return table<string, lpeg.Pattern>
function lpeg.locale(table) end

---Captures the matched substring (and the pattern's own captures after it).
---@param pattern lpeg.PatternLike
---@return lpeg.Pattern
function lpeg.C(pattern) end

---Captures the n-th extra argument given to match.
---@param n integer
---@return lpeg.Pattern
function lpeg.Carg(n) end

---Back capture: the values of the most recent group capture named name.
---@param name any
---@return lpeg.Pattern
function lpeg.Cb(name) end

---Captures the given values, matching the empty string.
---@param ... any
---@return lpeg.Pattern
function lpeg.Cc(...) end

---Folding capture: f applied in turn to the accumulated value and each capture of the pattern.
---@param pattern lpeg.PatternLike
---@param f fun(acc: any, ...: any): any
---@return lpeg.Pattern
function lpeg.Cf(pattern, f) end

---Groups the pattern's captures into one value; named groups feed table captures and back captures.
---@param pattern lpeg.PatternLike
---@param name? any
---@return lpeg.Pattern
function lpeg.Cg(pattern, name) end

---Match-time capture: f(subject, position, captures...) decides at once whether and where the match goes on.
---@param pattern lpeg.PatternLike
---@param f fun(subject: string, position: integer, ...: any): any
---@return lpeg.Pattern
function lpeg.Cmt(pattern, f) end

---Captures the current position.
---@return lpeg.Pattern
function lpeg.Cp() end

---Substitution capture: the matched substring with each capture replaced by its value.
---@param pattern lpeg.PatternLike
---@return lpeg.Pattern
function lpeg.Cs(pattern) end

---Table capture: the pattern's captures in a table (named groups under their names).
---@param pattern lpeg.PatternLike
---@return lpeg.Pattern
function lpeg.Ct(pattern) end

return lpeg
